using System.Collections.Concurrent;
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

public partial class TCPConnecter
{
    private volatile Link _link = new();

    /// <summary>
    /// The most received bytes that may wait for their packet to complete, 32 MiB unless set. More close the
    /// connection. A change holds from the next connect.
    /// </summary>
    public int MaxReceiveBytes { get; set; } = 32 << 20;

    /// <summary>
    /// Passes the lines that the server's bytes cause, on the receive thread and in <see cref="Update"/>: the owning
    /// <see cref="NetClient"/>'s, or one of this connecter's own.
    /// </summary>
    internal LogLimiter ServerLog { get; set; } = LogLimiter.ForOneServer(nameof(TCPConnecter));

    /// <summary>The owner's codec, for a message that the process's installed codec does not know.</summary>
    internal IGMessageManager? OwnCodec { get; set; }

    /// <summary>Begins to connect. It ends in <see cref="evtOnError"/> or in a connection.</summary>
    public void ConnectToServer()
    {
        // Read in this order: a connect that completes meanwhile sets the second flag before it clears the first.
        bool connecting = _link is { IsConnecting: true, WantClose: false };
        if (connecting || IsConnected)
        {
            Debug.Log($"ConnectToServer already {(connecting ? "connecting" : "connected")} to {_connBase}");
            return;
        }

        var link = new Link { IsConnecting = true, LastReceiveTimeSec = NowMs / 1000 };
        _link = link;
        Debug.Log($"ConnectToServer {_connBase}");
        try
        {
            link.Client = new TcpClient { NoDelay = true };
            link.Client.ConnectAsync(GetServerAddress(), GetServerPort())
                .ContinueWith(connect => ConnectCallback(link, connect), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            link.Client?.Close();
            link.IsConnecting = false;
            Debug.LogError("Connection error: " + e.Message);
            RaiseError(e);
        }
    }

    /// <summary>Closes the connection, at most once. A later <see cref="Update"/> reports its end.</summary>
    public void Close(string reason)
    {
        Link link = _link;
        if (link.WantClose)
        {
            return;
        }

        Debug.Log("Connecter Close reason:" + reason);

        // Set first, so that the receive thread does not take the closed socket for a failure.
        link.WantClose = true;
        try
        {
            link.Client?.Close();
        }
        catch (Exception e)
        {
            Debug.LogError($"Connection {GetServerAddress()} Error closing connection: {e.Message}");
        }
    }

    /// <summary>Writes the bytes on the caller's thread. A failed write closes the connection.</summary>
    public bool SendData(byte[] data) => OpenStream() is { } stream && RealSendData(stream, data);

    /// <summary>As <see cref="SendData"/>, for a packet that encodes itself.</summary>
    public bool SendPacket(Packet pkt)
    {
        if (OpenStream() is not { } stream)
        {
            return false;
        }

        byte[]? bytes;
        using (Refusal.Lifted())
        {
            bytes = pkt.EncodePacket();
        }

        if (bytes is null)
        {
            Debug.LogError($"SendPacket type:{pkt.PacketType} id:{pkt.ID} length:{pkt.Length} encode failed");
            return false;
        }

        return RealSendData(stream, bytes);
    }

    private static void CleanupConnection(Link link)
    {
        if (Interlocked.Exchange(ref link.Stream, null) is not null)
        {
            link.Client?.Close();
            Debug.Log("Disconnected from server");
        }
    }

    private void RaiseError(Exception e) => evtOnError?.Invoke(this, new ErrorArgs { error = e.Message });

    private NetworkStream? OpenStream()
    {
        NetworkStream? stream = _link.Stream;
        if (stream is null)
        {
            Debug.LogError($"TcpConnection {GetServerAddress()} send data failed, connection is closing");
        }

        return stream;
    }

    private bool RealSendData(NetworkStream stream, byte[] data)
    {
        try
        {
            stream.Write(data);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Debug.LogError($"Connection {GetServerAddress()} Error sending data: {e.Message}");
            Close("Send Error");
            return false;
        }
    }

    // On a pool thread.
    private void ConnectCallback(Link link, Task connect)
    {
        Debug.Log("ConnectCallback");
        try
        {
            connect.GetAwaiter().GetResult();
            OnConnect(link, link.Client!.GetStream());
        }
        catch (Exception e)
        {
            // Given up and cleaned up before the event, so that its handler finds the link closed and may try again.
            link.WantClose = true;
            link.Client?.Close();
            Debug.LogError("Connection callback error: " + e.Message);
            CleanupConnection(link);
            Guarded.Invoke(RaiseError, e, "TCPConnecter evtOnError");
            link.IsConnecting = false;
        }
    }

    private void OnConnect(Link link, NetworkStream stream)
    {
        link.Stream = stream;
        link.IsConnecting = false;

        // The receive thread starts last: it may end the connection at once, and the reply is timed from here.
        if (!link.WantClose)
        {
            Debug.Log("SendHandshake");
            _lastPingTimeMs = NowMs;
            if (!SendPacket(new SysPacket_Shakehand_C2S { requesttoken = SessionKey }))
            {
                // A connection without a handshake would wait for a reply that never comes.
                throw new IOException("the handshake could not be sent");
            }
        }

        Debug.Log($"Connected to server: {_connBase}");
        new Thread(() => ReceiveData(link, stream)) { Name = "Lobby receive", IsBackground = true }.Start();
    }

    // The receive thread of one connection. Closing the socket ends its blocking read.
    private void ReceiveData(Link link, NetworkStream stream)
    {
        var cutter = PacketCutter.ForClient(OwnCodec, MaxReceiveBytes);
        var chunk = new byte[PacketCutter.ChunkBytes];
        using Refusal.GateScope gate = ServerLog.Gate();
        try
        {
            while (!link.WantClose && stream.Read(chunk) is > 0 and int count)
            {
                Volatile.Write(ref link.LastReceiveTimeSec, NowMs / 1000);
                cutter.Feed(chunk.AsSpan(0, count), link.Packets.Enqueue);
            }
        }
        catch (Exception e)
        {
            if (!link.WantClose)
            {
                // A packet that can never be decoded is what the server sent, which it may do on every connect.
                string line = "Receive error: " + e.Message;
                if (e is InvalidDataException)
                {
                    Refusal.Report(line);
                }
                else
                {
                    Debug.LogError(line);
                }
            }
        }

        if (link.WantClose)
        {
            Debug.Log("ReceiveData want close");
        }

        link.Packets.Enqueue(null);
        CleanupConnection(link);
    }

    /// <summary>One connect and what comes of it. The next has its own, so late threads cannot disturb it.</summary>
    private sealed class Link
    {
        /// <summary>From the receive thread to the owner's; null marks the end of the connection.</summary>
        public readonly ConcurrentQueue<Packet?> Packets = new();

        public TcpClient? Client;
        public long LastReceiveTimeSec;
        public volatile NetworkStream? Stream;
        public volatile bool IsConnecting;
        public volatile bool HandshakeDone;
        public volatile bool WantClose;

        public bool IsConnected => Stream is not null;
    }
}
