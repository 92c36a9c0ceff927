using System.Net;
using Tickroom.Core;
using Tickroom.Game;
using Tickroom.Network;

namespace Tickroom.Rooms;

// From the accept of a connection, through its login, to its end: all on the listener's poll thread.
public partial class PeerGameServer
{
    private readonly ObjectPool<UdpCientInfo> _udpClientInfoPool =
        new(() => new UdpCientInfo(), info => info.Reset(), initialSize: 0, maxSize: 1000);

    private readonly UserConnections _connections;

    private const int MaxRate = int.MaxValue;

    private readonly PendingLogins _pendingLogins = new();
    private readonly List<INetListenerConnection> _lateLogins = [];
    private readonly List<UdpCientInfo> _evictedLogins = [];

    /// <summary>Null before <see cref="Init(int)"/>. Disposing it closes the port.</summary>
    public INetListener? udpListener { get; private set; }

    /// <summary>
    /// The most bytes that wait for one connection accepted from now on, and so the longest envelope that it can send.
    /// A client that exceeds it is disconnected. From 64 bytes to 1 GiB.
    /// </summary>
    public int MaxReceiveBufferBytes
    {
        get;
        set => field = SettingRange.Check(value, 64, 1 << 30, nameof(MaxReceiveBufferBytes));
    } = UdpCientInfo.DefaultMaxReceiveBytes;

    /// <summary>
    /// A client that gets four seconds' worth of envelopes ahead of this rate is disconnected. A long envelope counts
    /// once for each packet that it fills. From 1 to 2,147,483,647.
    /// </summary>
    public int MaxEnvelopesPerSecond
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxEnvelopesPerSecond));
    } = 500;

    /// <summary>
    /// The rate, in packets, at which a room passes one user's chat on to everyone. What gets four seconds' worth ahead
    /// of it is dropped, as is a single chat message of that size. From 1 to 2,147,483,647.
    /// </summary>
    public int MaxRelayedPacketsPerSecond
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxRelayedPacketsPerSecond));
    } = 10;

    /// <summary>
    /// The rate at which one user's logins and ready messages before the start make a room tell everyone how many are
    /// ready. The counts that get four seconds' worth ahead of it wait, and only the latest is sent when there is room.
    /// From 1 to 2,147,483,647.
    /// </summary>
    public int MaxRelayedReadyCountsPerSecond
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxRelayedReadyCountsPerSecond));
    } = 10;

    /// <summary>
    /// How long a connection may take to present its login. One that takes longer is disconnected by the tick, so a
    /// peer that knows the connection key but no user costs its resources for this long at most. A new connection
    /// from the same end point within that time does not start it afresh. From 1 ms to 1 hour.
    /// </summary>
    public TimeSpan LoginTimeout
    {
        get;
        set => field = SettingRange.Check(value, TimeSpan.FromMilliseconds(1), TimeSpan.FromHours(1), nameof(LoginTimeout));
    } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How many connections may wait for their login at once. When all places are taken, a new connection takes the
    /// place of the one whose deadline comes first, which is disconnected: so a login presented within a second of its
    /// accept gets in while fewer than this many connections a second arrive. From 1 to 2,147,483,647.
    /// </summary>
    public int MaxPendingLogins
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxPendingLogins));
    } = 16384;

    /// <summary>
    /// How many of the <see cref="MaxPendingLogins"/> places the connections from one address may hold at once once a
    /// quarter of them are taken, so that a few addresses cannot keep everyone else out. Further ones are disconnected
    /// on arrival. Below a quarter, any address may take more: many players behind one address that connect at once
    /// still get in while nobody else waits. From 1 to 2,147,483,647.
    /// </summary>
    public int MaxPendingLoginsPerAddress
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxPendingLoginsPerAddress));
    } = 64;

    /// <summary>
    /// The rate at which one user's repeated faults are logged, such as commands that the game refuses or envelopes
    /// that cannot be read. Four seconds' worth may come at once; the lines beyond are counted, not written. From 1 to
    /// 2,147,483,647. They count towards the ceiling of <see cref="PeerLog"/> too, but not towards an address's share:
    /// users behind one address each have their own.
    /// </summary>
    public int MaxFaultLinesPerSecond
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxFaultLinesPerSecond));
    } = 5;

    /// <summary>
    /// Passes every line that a peer can cause, per source address and in all, and the listener's too once
    /// <see cref="Init(INetListener)"/> has run: connects and disconnects, refused logins, kicks and faults. Its
    /// settings are those of the log; the lines it holds back are counted in a "PeerGameServer N more not logged" line.
    /// </summary>
    public LogLimiter PeerLog { get; } = new(nameof(PeerGameServer));

    /// <summary>The connections that wait for their login now.</summary>
    public int PendingLoginCount => _pendingLogins.Count;

    /// <summary>Starts accepting room clients on a UDP port of every local address.</summary>
    /// <exception cref="IOException">The port cannot be opened.</exception>
    public virtual void Init(int port) => Init(new UdpListener(port));

    /// <summary>Starts accepting room clients through a listener that raises all its events on one thread.</summary>
    /// <exception cref="IOException">The listener cannot start; it is disposed.</exception>
    public void Init(INetListener listener)
    {
        udpListener = listener;

        // A peer has nothing longer than its login record to say before the login.
        if (listener is UdpListener udp)
        {
            udp.LongMessagesNeedAdmission = true;
            udp.PeerLog = PeerLog;
        }

        listener.OnClientConnected += _Udp_OnClientConnected;
        if (!listener.StartListening())
        {
            udpListener = null;
            listener.Dispose();
            throw new IOException("PeerGameServer Init failed, the listener cannot start");
        }
    }

    /// <summary>Writes a line about one user's fault, unless that user has had its share of lines. Poll thread.</summary>
    internal void LogFault(ulong userid, string line, bool isError = true)
    {
        if (!TakeFaultLine(userid))
        {
            return;
        }

        if (isError)
        {
            Debug.LogError(line);
        }
        else
        {
            Debug.Log(line);
        }
    }

    /// <summary>Whether a line about one user's fault may be written, within its share and the ceiling. Poll thread.</summary>
    internal bool TakeFaultLine(ulong userid)
    {
        if (GetUserInfo(userid) is { } user)
        {
            if (!user.Meters.Faults.TryTake(MaxFaultLinesPerSecond, out int held))
            {
                return false;
            }

            if (held > 0 && PeerLog.TryTake(null))
            {
                Debug.LogError($"PeerGameServer uid:{userid} {held} more faults were not logged");
            }
        }

        return PeerLog.TryTake(null);
    }

    private void RefuseLogin(UdpCientInfo info, ulong userid, string reason)
    {
        LogLoginError(info, userid, reason);
        _connections.Refuse(info);
    }

    private void LogLoginError(UdpCientInfo info, ulong userid, string reason) =>
        PeerLog.LogError(info.Source, $"PeerGameServer _Udp_OnClientReceived userid:{userid} {reason}");

    private void _Udp_OnClientConnected(INetListenerConnection connection)
    {
        UdpCientInfo info = _udpClientInfoPool.Get("OnClientConnected");

        // Set before the wait is listed, since the tick may find it late at once and disconnect it.
        info.Client = connection;
        IPEndPoint from = connection.RemoteEndPoint;
        long timeout = (long)(LoginTimeout.TotalSeconds * Clock.Provider.TimestampFrequency);
        PendingLogins.Outcome outcome = _pendingLogins.TryAdd(
            info,
            from,
            Clock.Provider.GetTimestamp(),
            timeout,
            MaxPendingLogins,
            MaxPendingLoginsPerAddress,
            _evictedLogins,
            out int fromAddress);
        DropEvictedLogins();
        if (outcome != PendingLogins.Outcome.Added)
        {
            PeerLog.LogError(from.Address, outcome == PendingLogins.Outcome.AddressFull
                ? $"PeerGameServer {from} refused, {fromAddress} connections from {from.Address} wait for their login already"
                : LateLine(from));
            info.Client = null;
            _udpClientInfoPool.Return(info);
            connection.Disconnect();
            return;
        }

        info.ConnectedTime = (uint)GSTime.Now;
        info.ReceiveBuffer.MaxBytes = MaxReceiveBufferBytes;
        _connections.Add(info);

        connection.OnMessageReceived += info.MessageHandler = data => _Udp_OnClientReceived(info, data);
        connection.OnDisconnected += info.DisconnectedHandler = () => _Udp_OnClientDisconnected(info);
    }

    private void _Udp_OnClientReceived(UdpCientInfo info, byte[] data)
    {
        if (info.IsKicked)
        {
            return;
        }

        if (info.Room is { } room)
        {
            room._Udp_OnUserData(info, data);
        }
        else if (info.BindUser is { } user)
        {
            LogLoginError(info, user.UserId, "already bind");
            info.Client!.OnMessageReceived -= info.MessageHandler;
        }
        else if (info.TryCollect(data, PeerLog) && info.ReceiveBuffer.Count >= LoginRecord.Size)
        {
            // A login that comes after the tick has given up on it is not looked at.
            if (_pendingLogins.Settle(info, loggedIn: true))
            {
                CheckLogin(info);
            }
            else
            {
                _connections.Drop(info);
            }
        }
    }

    /// <summary>On the tick: disconnects each connection whose time to log in is up.</summary>
    private void DropLateLogins(long timestamp)
    {
        _pendingLogins.TakeLate(timestamp, _lateLogins);
        foreach (INetListenerConnection connection in _lateLogins)
        {
            PeerLog.LogError(connection.RemoteEndPoint.Address, LateLine(connection.RemoteEndPoint));
            connection.Disconnect();
        }

        _lateLogins.Clear();
    }

    // Made room for a newer connection: it had the soonest deadline of all that wait.
    private void DropEvictedLogins()
    {
        foreach (UdpCientInfo evicted in _evictedLogins)
        {
            IPEndPoint from = evicted.Client!.RemoteEndPoint;
            PeerLog.LogError(from.Address, $"PeerGameServer {from} sent no login before its place was needed, " +
                $"{MaxPendingLogins} connections wait for their login, disconnect");
            _connections.Drop(evicted);
        }

        _evictedLogins.Clear();
    }

    private string LateLine(IPEndPoint from) =>
        $"PeerGameServer {from} sent no login within {LoginTimeout.TotalSeconds:0.###} s, disconnect";

    private void CheckLogin(UdpCientInfo info)
    {
        ErrorCode error = LoginRecord.Cut(info.ReceiveBuffer, out ulong userid, out string token);
        if (error != ErrorCode.Success)
        {
            RefuseLogin(info, userid, $"token:{LoginToken.Mask(token)} error:{error}");
        }
        else if (!_gameUsers.TryGetValue(userid, out PeerGameUserInfo? user))
        {
            RefuseLogin(info, userid, "not found");
        }
        else if (!LoginToken.Matches(token, user.VerifyToken))
        {
            RefuseLogin(info, userid, $"token:{LoginToken.Mask(token)} not match");
        }
        else
        {
            _connections.Bind(info, user, GetGameRoom);
            HandToRoom(info, user);
        }
    }

    private void HandToRoom(UdpCientInfo info, PeerGameUserInfo user)
    {
        info.Room = GetGameRoom(user.RoomId);
        if (info.Room is null)
        {
            RefuseLogin(info, user.UserId, $"roomid:{user.RoomId} not found");
            return;
        }

        info.Room._Udp_OnUserConnected(info);
    }

    private void _Udp_OnClientDisconnected(UdpCientInfo info)
    {
        _pendingLogins.Settle(info, loggedIn: false);
        if (_connections.Remove(info) is { } user)
        {
            // Marked before the notice is queued, so the tick never sees the notice without the mark.
            user.Disconnected = true;
            user.Client = null;
            GetGameRoom(user.RoomId)?._Udp_OnUserDisconnected(info);
        }

        info.Reset();
        _udpClientInfoPool.Return(info);
    }
}
