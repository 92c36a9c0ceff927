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

    /// <summary>Starts accepting room clients on a UDP port of every local address.</summary>
    /// <exception cref="IOException">The port cannot be opened.</exception>
    public virtual void Init(int port) => Init(new UdpListener(port));

    /// <summary>Starts accepting room clients through a listener that raises all its events on one thread.</summary>
    /// <exception cref="IOException">The listener cannot start; it is disposed.</exception>
    public void Init(INetListener listener)
    {
        udpListener = listener;
        listener.OnClientConnected += _Udp_OnClientConnected;
        if (!listener.StartListening())
        {
            udpListener = null;
            listener.Dispose();
            throw new IOException("PeerGameServer Init failed, the listener cannot start");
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
        info.Client = connection;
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
            CheckLogin(info);
        }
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
            olderInfo.BindUser = null;
        }

        user.Client = info.Client;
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
