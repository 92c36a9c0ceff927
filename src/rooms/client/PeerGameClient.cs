using Tickroom.Core;
using Tickroom.Game;
using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>
/// A lobby client with a link to a room on the game server. A game derives from it and sets <see cref="_game"/>. In
/// every engine frame, on one thread, it calls <c>udpConnecter.Polling()</c>, without which nothing is received, and
/// then <see cref="Update"/>, which raises the events and plays the frames.
/// </summary>
public partial class PeerGameClient : GSClient
{
    private const int ConnectTimeoutMS = 20000;
    private const uint PingIntervalMS = 1000;

    /// <summary>Set it before the first frame arrives; without a game, frames are dropped.</summary>
    protected CPeerGame? _game;

    private readonly Queue<PeerGameMsg> _msgQueue = new();
    private readonly Queue<Action> _eventsQueue = new();

    // The sum of the times given to Update, and its value at the last ping.
    private uint _currentStartTime;
    private uint _lastPingTime;

    public PeerGameClient()
        : this(new UdpConnectionST())
    {
    }

    /// <param name="udpConnecter">The room link. It must raise its events inside its <c>Polling</c>.</param>
    public PeerGameClient(INetConnection udpConnecter)
    {
        this.udpConnecter = udpConnecter;
        udpConnecter.OnDisconnected += () => _eventsQueue.Enqueue(() => evtOnUdpDisconnected?.Invoke());
        udpConnecter.OnMessageReceived += _Udp_OnUserData;
    }

    /// <summary>The room link, for the game to poll.</summary>
    public INetConnection udpConnecter { get; }

    /// <summary>Decodes what the server sends.</summary>
    public PeerGameMsgCodec S2C_MsgCodec { get; set; } = new();

    /// <summary>Encodes what this client sends.</summary>
    public PeerGameMsgCodec C2S_MsgCodec { get; set; } = new();

    /// <summary>
    /// Passes the lines that the room server can cause: what the decoders write about its bytes, the intake's warnings
    /// and what the game writes about the commands it sent. The client has one server at a time, so the ceiling is
    /// that server's share: 5 lines a second and 20 at once unless set. Those held back are counted in a later
    /// "PeerGameClient N more not logged" line.
    /// </summary>
    public LogLimiter ServerLog { get; } = LogLimiter.ForOneServer(nameof(PeerGameClient));

    /// <summary>It needs a successful login to the lobby.</summary>
    public ulong SelfUserID => Session.UserID;

    /// <summary>
    /// Connects to the game server, which blocks for up to 20 seconds, and logs in with the lobby's session. The server
    /// answers with <see cref="evtOnEnterRoom"/> or drops the connection. True at once when already connected.
    /// </summary>
    public bool ConnectUdp(string host, int port)
    {
        if (udpConnecter.IsConnected)
        {
            Debug.LogError($"PeerGameClient ConnectUdp already connected, wanted to connect host:{host}, port:{port}");
            return true;
        }

        GSBuffer login = LoginRecord.Write(SelfUserID, SessionKey);
        _isCriticalError = false;
        _msgQueue.Clear();
        _eventsQueue.Clear();
        _receiveBuffer.Clear();
        if (!udpConnecter.Connect(host, port, ConnectTimeoutMS))
        {
            Debug.LogError($"PeerGameClient ConnectUdp failed, host:{host}, port:{port}");
            return false;
        }

        udpConnecter.Send(login);
        return true;
    }

    /// <summary>Closes the room link. The user stays in the room, as one who may come back.</summary>
    public void DisconnectUdp() => udpConnecter.Disconnect();

    /// <summary>Says that the game can start or, in a running room, asks to be brought into it.</summary>
    public virtual void RoomUserReady() =>
        Send(PeerGameMsgID.C2S_RoomUserReady, new PGMSG_C2S_RoomUserReady { isReady = true });

    /// <summary>Asks to leave. A room that agrees answers with <see cref="evtOnLeaveRoom"/>.</summary>
    public virtual void RoomUserLeave() =>
        Send(PeerGameMsgID.C2S_RoomUserLeave, new PGMSG_C2S_RoomUserLeave { leave = true });

    /// <summary>Sends a line to everyone in the room, this user included.</summary>
    public virtual void RoomChat(string message) =>
        Send(PeerGameMsgID.C2S_RoomChat, new PGMSG_C2S_RoomChat { message = message });

    /// <summary>Sends a command for the server's next frame. It takes effect here when that frame is played.</summary>
    public virtual void SendPeerGameCmd(PeerGameCmd cmd) => SendPGMessage(PeerGameMsg.Command(cmd));

    /// <summary>Sends any envelope. One that cannot be encoded is logged and lost.</summary>
    public void SendPGMessage(PeerGameMsg msg)
    {
        BitStream? bs;
        using (Refusal.Lifted())
        {
            // The game's own envelope, though a handler of the server's messages may send it.
            _ = C2S_MsgCodec.Encode(msg, out bs);
        }

        if (bs is not null)
        {
            udpConnecter.Send(bs.GetGSBuffer());
        }
        else
        {
            Debug.LogError($"PeerGameClient SendPGMessage type:{msg.msgType} id:{msg.msgID} encode error");
        }
    }

    /// <summary>Serves the lobby link, pings, raises the events and updates the game.</summary>
    public override void Update(uint deltaTimeMS)
    {
        base.Update(deltaTimeMS);
        _currentStartTime += deltaTimeMS;
        PingWhenDue();
        while (_eventsQueue.TryDequeue(out Action? raise))
        {
            raise();
        }

        if (_isCriticalError)
        {
            return;
        }

        using Refusal.GateScope gate = ServerLog.Gate();
        while (_msgQueue.TryDequeue(out PeerGameMsg? msg))
        {
            _ProcessMsg(msg);
        }

        _game?.gsTime.UpdateFrameTime();
        _game?.Update(deltaTimeMS);
    }

    /// <summary>An override calls this first, then adds the game's own messages to the lobby or room codecs.</summary>
    protected override void _RegisterMessages()
    {
        base._RegisterMessages();
        PeerGameMsgTable.Register(S2C_MsgCodec, C2S_MsgCodec);
    }

    private void PingWhenDue()
    {
        if (udpConnecter.IsConnected && _currentStartTime - _lastPingTime > PingIntervalMS)
        {
            _lastPingTime = _currentStartTime;
            Send(PeerGameMsgID.C2S_Ping, new PGMSG_C2S_Ping { clientTime = _lastPingTime });
        }
    }

    private void Send(uint msgID, object record) => SendPGMessage(PeerGameMsg.Message(msgID, record));
}
