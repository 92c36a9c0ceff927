using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// A client's connection to the lobby: handshake, pings, latency, the server's clock and a time-out. It belongs to the
/// thread that calls <see cref="Update"/>, on which every event but <see cref="evtOnError"/> is raised.
/// </summary>
public partial class TCPConnecter
{
    private const long PingIntervalInSeconds = 5;

    private readonly long _createdUnixMs = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
    private readonly long _createdTimestamp = Clock.Provider.GetTimestamp();

    private ConnectionBase _connBase;
    private long _lastPingTimeMs;
    private double _serverTimeSec;

    private TCPConnecter(ConnectionBase connBase) => _connBase = connBase;

    /// <summary>Handles a received message; the result is ignored.</summary>
    public delegate bool MessageHandler(object? sender, MessageArgs e);

    /// <summary>The server has answered the handshake: messages may be sent from now on.</summary>
    public event EventHandler? evtOnConnect;

    /// <summary>The connection has ended, for whatever reason. The handler may connect again.</summary>
    public event EventHandler? evtOnDisconnect;

    /// <summary>A message has arrived.</summary>
    public event MessageHandler? evtOnMessage;

    /// <summary>A pong has arrived.</summary>
    public event EventHandler<LatencyArgs>? evtOnLatencyUpdate;

    /// <summary>A connect has failed. Raised on a pool thread, unless the connect could not even begin.</summary>
    public event EventHandler<ErrorArgs>? evtOnError;

    /// <summary>What the next handshake presents: the build's initial key, then the server's latest.</summary>
    public string SessionKey { get; private set; } = BuildSettings.InitialSessionKey;

    /// <summary>The last round trip in milliseconds.</summary>
    public uint Latency { get; private set; }

    /// <summary>True from <see cref="evtOnConnect"/> until the connection closes.</summary>
    public bool HandshakeDone => _link is { HandshakeDone: true, WantClose: false, IsConnected: true };

    /// <summary>An estimate of the server's clock in seconds.</summary>
    public uint ServerTimeSec => (uint)_serverTimeSec;

    public bool IsConnected => _link.IsConnected;

    public bool IsConnecting => _link.IsConnecting;

    // The wall clock at creation, advanced monotonically: setting the system clock must not time a connection out.
    private long NowMs => _createdUnixMs + (long)Clock.Provider.GetElapsedTime(_createdTimestamp).TotalMilliseconds;

    /// <summary>A connecter that is not yet connected and has the initial session key.</summary>
    public static TCPConnecter CreateConnection(string address, int port) => new(new ConnectionBase(address, port));

    /// <summary>Registers the decoders of the server's system packets.</summary>
    public void Init()
    {
        Packet.RegisterSysPacketDecoder((uint)SysPacketID.GNetPacketID_ShakeHand, SysPacket_Shakehand_S2C.DecodePacket);
        Packet.RegisterSysPacketDecoder((uint)SysPacketID.GNetPacketID_PingPong, SysPacket_PingPong.DecodePacket);
    }

    /// <summary>Changes the address for the next connect.</summary>
    public void SetIPort(string ip, int port) => _connBase = new ConnectionBase(ip, port);

    public string GetServerAddress() => _connBase.ServerAddress;

    public int GetServerPort() => _connBase.ServerPort;

    /// <summary>Delivers what has arrived, pings, and closes a connection that has fallen silent.</summary>
    /// <param name="deltaTime">Seconds since the previous call.</param>
    public void Update(float deltaTime)
    {
        if (IsConnecting)
        {
            return;
        }

        DeliverPackets(_link);
        if (!HandshakeDone)
        {
            return;
        }

        long now = NowMs;
        if (now - _lastPingTimeMs > PingIntervalInSeconds * 1000)
        {
            _lastPingTimeMs = now;
            SendPacket(new SysPacket_PingPong { ServerTime = (ulong)now });
        }

        _serverTimeSec += deltaTime;
        if ((now / 1000) - Volatile.Read(ref _link.LastReceiveTimeSec) > 2 * PingIntervalInSeconds)
        {
            Close("time out");
        }
    }

    /// <summary>Called by a received handshake's <see cref="Packet.Process"/>.</summary>
    public void OnHandshake(SysPacket_Shakehand_S2C handshake)
    {
        // A server may send its reply again and again.
        Refusal.Note("OnHandshake");
        _link.HandshakeDone = true;
        Latency = (uint)(NowMs - _lastPingTimeMs);
        SessionKey = handshake.sessionkey;
        _serverTimeSec = handshake.servertime;
        evtOnConnect?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Called by a received pong's <see cref="Packet.Process"/>.</summary>
    public void OnPong(SysPacket_PingPong pong)
    {
        Latency = (uint)(NowMs - _lastPingTimeMs);
        _serverTimeSec = pong.ServerTime;
        evtOnLatencyUpdate?.Invoke(this, new LatencyArgs { latency = Latency });
    }

    /// <summary>Called by a received message's <see cref="Packet.Process"/>.</summary>
    public void OnMessage(GMessage message) => evtOnMessage?.Invoke(this, new MessageArgs { message = message });

    private void DeliverPackets(Link link)
    {
        // A handler may connect anew; what the old connection still holds is then of no interest.
        while (link == _link && link.Packets.TryDequeue(out Packet? packet))
        {
            if (packet is null)
            {
                // The receive thread cleans up only after this notice, and the handler must find it done.
                CleanupConnection(link);
                evtOnDisconnect?.Invoke(this, EventArgs.Empty);
                return;
            }

            using (ServerLog.Gate())
            {
                packet.Process(this);
            }
        }
    }

    public class MessageArgs : EventArgs
    {
        public required GMessage message { get; set; }
    }

    public class LatencyArgs : EventArgs
    {
        /// <summary>The round trip in milliseconds.</summary>
        public uint latency { get; set; }
    }

    public class ErrorArgs : EventArgs
    {
        /// <summary>The failure's message.</summary>
        public required string error { get; set; }
    }
}
