using System.Diagnostics.CodeAnalysis;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>The client side of the lobby link: one message codec and one connecter. It belongs to one thread.</summary>
public class NetClient
{
    private long _lastUpdateTimestamp;

    /// <summary>The connection with its state and events. Null before <see cref="Init"/>, new after each.</summary>
    public TCPConnecter? TcpConnecter { get; private set; }

    /// <summary>The codec, on which the owner registers its messages before it connects.</summary>
    public IGMessageManager MsgManager { get; } = new GMessageManagerBase();

    /// <summary>
    /// Passes the lines that the lobby server can cause on this client: what the decoders write about its bytes on the
    /// receive thread, the close that an undecodable packet forces, each handshake reply, and what the message handlers
    /// write through <see cref="Refusal"/> about its messages. The client has one server at a time, so the ceiling is
    /// that server's share: 5 lines a second and 20 at once unless set, for every connecter that <see cref="Init"/>
    /// makes. Those held back are counted in a later "NetClient N more not logged" line.
    /// </summary>
    public LogLimiter ServerLog { get; } = LogLimiter.ForOneServer(nameof(NetClient));

    private TCPConnecter Connecter => TcpConnecter ?? throw new InvalidOperationException("Init has not been called");

    /// <summary>
    /// Makes the connecter, and installs this client's codec for every lobby connection of the process. Disconnect
    /// before calling it again.
    /// </summary>
    [MemberNotNull(nameof(TcpConnecter))]
    public void Init(string ip, int port)
    {
        TcpConnecter = TCPConnecter.CreateConnection(ip, port);
        TcpConnecter.OwnCodec = MsgManager;
        TcpConnecter.ServerLog = ServerLog;
        TcpConnecter.Init();
        MsgManager.SetServerSide(false);
        Packet.SetMessageManager(MsgManager);
        _lastUpdateTimestamp = Clock.Provider.GetTimestamp();
    }

    /// <summary>Changes the address for the next connect.</summary>
    public void SetIPort(string ip, int port) => Connecter.SetIPort(ip, port);

    /// <summary>Raises the connecter's events and keeps the link alive. Call it once a frame.</summary>
    public void Update()
    {
        long now = Clock.Provider.GetTimestamp();
        TimeSpan elapsed = Clock.Provider.GetElapsedTime(_lastUpdateTimestamp, now);
        _lastUpdateTimestamp = now;
        TcpConnecter?.Update((float)elapsed.TotalSeconds);
    }

    /// <summary>Begins to connect; the connecter's events tell how it went.</summary>
    public void ConnectServer() => Connecter.ConnectToServer();

    /// <summary>Closes the connection; a later <see cref="Update"/> reports its end.</summary>
    public void DisconnectServer() => TcpConnecter?.Close("user disconnect");

    /// <summary>Writes one message. Without a connection it is logged and dropped.</summary>
    public void SendMessage(uint id, object param)
    {
        if (TcpConnecter is not { IsConnected: true })
        {
            Debug.LogError("SendMessage failed, connection is not connected");
            return;
        }

        byte[]? bytes;
        using (Refusal.Lifted())
        {
            // The owner's own message, though a handler of the server's may send it.
            bytes = MsgManager.EncodeMessage(id, param);
        }

        if (bytes is null)
        {
            Debug.LogError($"SendMessage failed, encode message failed, id: {id}");
            return;
        }

        TcpConnecter.SendData(bytes);
    }
}
