using Tickroom.Core;
using Tickroom.Game;
using Tickroom.Network;

namespace Tickroom.Rooms;

// From the accept of a connection, through its login, to its end: all on the listener's poll thread.
public partial class PeerGameServer
{
    private readonly ObjectPool<UdpCientInfo> _udpClientInfoPool =
        new(() => new UdpCientInfo(), info => info.Reset(), initialSize: 0, maxSize: 1000);

    // Guards the two maps below. Only the poll thread changes them, so it alone may read them without the lock.
    private readonly Lock _udpConnPoolLock = new();
    private readonly Dictionary<INetListenerConnection, UdpCientInfo> _udpClients = [];
    private readonly Dictionary<ulong, INetListenerConnection> _userIDToConnections = [];

    private readonly PendingLogins _pendingLogins = new();
    private readonly List<INetListenerConnection> _lateLogins = [];

    /// <summary>Null before <see cref="Init(int)"/>. Disposing it closes the port.</summary>
    public INetListener? udpListener { get; private set; }

    /// <summary>
    /// The most bytes that wait for one connection accepted from now on, and so the longest envelope that it can send.
    /// A client that exceeds it is disconnected.
    /// </summary>
    public int MaxReceiveBufferBytes { get; set; } = UdpCientInfo.DefaultMaxReceiveBytes;

    /// <summary>
    /// A client that gets four seconds' worth of envelopes ahead of this rate is disconnected. A long envelope counts
    /// once for each packet that it fills.
    /// </summary>
    public int MaxEnvelopesPerSecond { get; set; } = 500;

    /// <summary>
    /// The rate, in packets, at which a room passes one user's chat on to everyone. What gets four seconds' worth ahead
    /// of it is dropped, as is a single chat message of that size.
    /// </summary>
    public int MaxRelayedPacketsPerSecond { get; set; } = 10;

    /// <summary>
    /// The rate at which one user's logins and ready messages before the start make a room tell everyone how many are
    /// ready. The counts that get four seconds' worth ahead of it wait, and only the latest is sent when there is room.
    /// </summary>
    public int MaxRelayedReadyCountsPerSecond { get; set; } = 10;

    /// <summary>
    /// How long a connection may take to present its login. One that takes longer is disconnected by the tick, so a
    /// peer that knows the connection key but no user costs its resources for this long at most.
    /// </summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How many connections may wait for their login at once. Further ones are disconnected on arrival.</summary>
    public int MaxPendingLogins { get; set; } = 4096;

    /// <summary>
    /// The rate at which one user's repeated faults are logged, such as commands that the game refuses or envelopes
    /// that cannot be read. Four seconds' worth may come at once; the lines beyond are counted, not written.
    /// </summary>
    public int MaxFaultLinesPerSecond { get; set; } = 5;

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
        if (GetUserInfo(userid) is { } user)
        {
            if (!user.Faults.TryTake(MaxFaultLinesPerSecond, out int held))
            {
                return;
            }

            if (held > 0)
            {
                Debug.LogError($"PeerGameServer uid:{userid} {held} more faults were not logged");
            }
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

    private static void RefuseLogin(UdpCientInfo info, ulong userid, string reason)
    {
        LogLoginError(userid, reason);
        info.Kick();
    }

    private static void LogLoginError(ulong userid, string reason) =>
        Debug.LogError($"PeerGameServer _Udp_OnClientReceived userid:{userid} {reason}");

    private void _Udp_OnClientConnected(INetListenerConnection connection)
    {
        UdpCientInfo info = _udpClientInfoPool.Get("OnClientConnected");

        // Set before the wait is listed, since the tick may find it late at once and disconnect it.
        info.Client = connection;
        long deadline = Clock.Provider.GetTimestamp() + (long)(LoginTimeout.TotalSeconds * Clock.Provider.TimestampFrequency);
        if (!_pendingLogins.TryAdd(info, deadline, MaxPendingLogins))
        {
            Debug.LogError($"PeerGameServer {connection.RemoteEndPoint} refused, " +
                $"{MaxPendingLogins} connections wait for their login already");
            _udpClientInfoPool.Return(info);
            connection.Disconnect();
            return;
        }

        info.ConnectedTime = (uint)GSTime.Now;
        info.ReceiveBuffer.MaxBytes = MaxReceiveBufferBytes;
        lock (_udpConnPoolLock)
        {
            _udpClients[connection] = info;
        }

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
            LogLoginError(user.UserId, "already bind");
            info.Client!.OnMessageReceived -= info.MessageHandler;
        }
        else if (info.TryCollect(data) && info.ReceiveBuffer.Count >= LoginRecord.Size)
        {
            // A login that comes after the tick has given up on it is not looked at.
            if (_pendingLogins.Settle(info))
            {
                CheckLogin(info);
            }
            else
            {
                info.Kick();
            }
        }
    }

    /// <summary>On the tick: disconnects each connection whose time to log in is up.</summary>
    private void DropLateLogins(long timestamp)
    {
        _pendingLogins.TakeLate(timestamp, _lateLogins);
        foreach (INetListenerConnection connection in _lateLogins)
        {
            Debug.LogError($"PeerGameServer {connection.RemoteEndPoint} sent no login within " +
                $"{LoginTimeout.TotalSeconds:0.###} s, disconnect");
            connection.Disconnect();
        }

        _lateLogins.Clear();
    }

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
            Bind(info, user);
            HandToRoom(info, user);
        }
    }

    private void Bind(UdpCientInfo info, PeerGameUserInfo user)
    {
        // An older connection stays open, but neither its bytes nor its end count for the user any more.
        if (user.Client is { } older && _udpClients.TryGetValue(older, out UdpCientInfo? olderInfo))
        {
            // Unless it was thrown out: the room has to hear of that end, which would be lost with the binding.
            if (olderInfo.IsKicked && user.AwaitsHost)
            {
                GetGameRoom(user.RoomId)?._Udp_OnUserDisconnected(olderInfo);
            }

            olderInfo.BindUser = null;
        }

        user.Client = info.Client;
        (info.Client as UdpClientConnection)?.Admit();
        info.BindUser = user;
        user.Disconnected = false;
        user.AwaitsNewLogin = false;
        lock (_udpConnPoolLock)
        {
            _userIDToConnections[user.UserId] = info.Client!;
        }
    }

    private void HandToRoom(UdpCientInfo info, PeerGameUserInfo user)
    {
        info.Room = GetGameRoom(user.RoomId);
        if (info.Room is null)
        {
            LogLoginError(user.UserId, $"roomid:{user.RoomId} not found");
            info.Client!.Disconnect();
            return;
        }

        info.Room._Udp_OnUserConnected(info);
    }

    private void _Udp_OnClientDisconnected(UdpCientInfo info)
    {
        PeerGameUserInfo? user = info.BindUser;
        _pendingLogins.Settle(info);
        lock (_udpConnPoolLock)
        {
            _udpClients.Remove(info.Client!);

            // With a new record from the host, the user may be on a new connection already, which must stay.
            if (user is not null && _userIDToConnections.GetValueOrDefault(user.UserId) == info.Client)
            {
                _userIDToConnections.Remove(user.UserId);
            }
        }

        if (user is not null)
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
