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

    private readonly PendingLogins _pendingLogins = new();
    private readonly List<INetListenerConnection> _lateLogins = [];
    private readonly List<UdpCientInfo> _evictedLogins = [];

    /// <summary>Null before <see cref="Init(int)"/>. Disposing it closes the port.</summary>
    public INetListener? udpListener { get; private set; }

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

    /// <summary>
    /// Whether a line about one user's fault may be written, within its share and the ceiling. The poll thread and the
    /// rooms' ticks.
    /// </summary>
    internal bool TakeFaultLine(ulong userid)
    {
        if (GetUserInfo(userid) is { } user)
        {
            if (!user.Meters.TryTakeFaultLine(MaxFaultLinesPerSecond, out int held))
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
