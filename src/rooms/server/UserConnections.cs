using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>
/// The server's connections and the user each one is bound to: bind, supersede, kick and the end of a connection all
/// happen here, so that none depends on the order in which a caller changes a record. A user ID has one bound
/// connection, whatever record the host has given it since; only that one, and only while it is admitted, gets the
/// user's sends. The UDP poll thread makes every change, under the lock; senders look up under it from any thread.
/// </summary>
internal sealed class UserConnections(LogLimiter peerLog)
{
    private readonly Lock _udpConnPoolLock = new();
    private readonly Dictionary<INetListenerConnection, UdpCientInfo> _udpClients = [];
    private readonly Dictionary<ulong, UdpCientInfo> _userIDToConnections = [];

    public void Add(UdpCientInfo info)
    {
        info.Connections = this;
        lock (_udpConnPoolLock)
        {
            _udpClients[info.Client!] = info;
        }
    }

    /// <summary>
    /// Binds the connection to the user, and closes the user ID's older connection, which no longer counts for the user
    /// whoever holds its record. A user thrown out is bound but not admitted: it gets nothing until the host adds it
    /// again and it logs in anew. <paramref name="roomOf"/> finds a room that must hear of a kicked connection's end,
    /// which would be lost with its binding.
    /// </summary>
    public void Bind(UdpCientInfo info, PeerGameUserInfo user, Func<uint, PeerGameRoom?> roomOf)
    {
        if (_userIDToConnections.GetValueOrDefault(user.UserId) is { } older && older != info)
        {
            if (older.IsKicked && older.BindUser is { AwaitsHost: true } thrownOut)
            {
                roomOf(thrownOut.RoomId)?._Udp_OnUserDisconnected(older);
            }

            Supersede(older, info);
        }

        user.Client = info.Client;
        info.BindUser = user;
        user.Disconnected = false;
        user.AwaitsNewLogin = false;
        bool admits = !user.AwaitsHost;
        if (admits)
        {
            (info.Client as UdpClientConnection)?.Admit();
        }

        lock (_udpConnPoolLock)
        {
            info.IsAdmitted = admits;
            _userIDToConnections[user.UserId] = info;
        }
    }

    /// <summary>
    /// Disconnects the client for what it sent. Its user, if it has logged in, gets back in only when the host adds it
    /// again.
    /// </summary>
    public void Kick(UdpCientInfo info)
    {
        if (info.BindUser is { } user)
        {
            user.AwaitsHost = true;
        }

        Close(info);
        info.Client?.Disconnect();
    }

    /// <summary>Turns a login away for what it presented, and tells the client at once.</summary>
    public void Refuse(UdpCientInfo info)
    {
        Close(info);
        if (info.Client is UdpClientConnection udp)
        {
            udp.Refuse();
        }
        else
        {
            info.Client?.Disconnect();
        }
    }

    /// <summary>Drops a connection that has not presented a login, without a word.</summary>
    public void Drop(UdpCientInfo info)
    {
        Close(info);
        info.Client?.Disconnect();
    }

    /// <summary>Forgets an ended connection; the user it was bound to, if it was still that user's connection.</summary>
    public PeerGameUserInfo? Remove(UdpCientInfo info)
    {
        PeerGameUserInfo? user = info.BindUser;
        lock (_udpConnPoolLock)
        {
            _udpClients.Remove(info.Client!);
            if (user is not null && _userIDToConnections.GetValueOrDefault(user.UserId) == info)
            {
                _userIDToConnections.Remove(user.UserId);
            }
        }

        return user;
    }

    /// <summary>Each admitted connection of the users gets a reference of its own; the caller keeps its one.</summary>
    public void Send(ReadOnlySpan<ulong> userids, GSBuffer buffer)
    {
        lock (_udpConnPoolLock)
        {
            foreach (ulong userid in userids)
            {
                if (_userIDToConnections.TryGetValue(userid, out UdpCientInfo? info) && info.IsAdmitted)
                {
                    buffer.AddRef();
                    info.Client!.Send(buffer);
                }
            }
        }
    }

    /// <summary>Asks the user's bound connection, if there is one, to close.</summary>
    public void Disconnect(ulong userid)
    {
        lock (_udpConnPoolLock)
        {
            _userIDToConnections.GetValueOrDefault(userid)?.Client?.Disconnect();
        }
    }

    /// <summary>
    /// Closes a connection whose user ID has logged in on another. It loses its admission first, so that what it has
    /// half sent goes at once, with the connection, and what it sends meanwhile is ignored. Its user is not at fault.
    /// </summary>
    private void Supersede(UdpCientInfo older, UdpCientInfo newer)
    {
        PeerGameUserInfo user = older.BindUser!;
        older.BindUser = null;
        if (user.Client == older.Client)
        {
            user.Client = null;
        }

        if (older.IsKicked)
        {
            return;
        }

        peerLog.Log(older.Source, $"PeerGameServer {older.Client!.RemoteEndPoint} uid:{user.UserId} " +
            $"logged in again from {newer.Client!.RemoteEndPoint}, disconnect");
        (older.Client as UdpClientConnection)?.Revoke();
        Close(older);
        older.Client.Disconnect();
    }

    // What the connection sends from now on is ignored, and it gets nothing more.
    private void Close(UdpCientInfo info)
    {
        info.IsKicked = true;
        info.ReceiveBuffer.Clear();
        lock (_udpConnPoolLock)
        {
            info.IsAdmitted = false;
        }
    }
}
