using Tickroom.Core;

namespace Tickroom.Rooms;

// Client messages and lost connections, on their way from the UDP poll thread to the tick.
public partial class PeerGameRoom
{
    private readonly Lock _udpMsgsLock = new();
    private List<_UserPeerGameMsg> _UdpMsgs = [];

    // The batch that the tick is handling; it changes places with the list above.
    private List<_UserPeerGameMsg> _tmpMsgs = [];

    // Both are written under the lock and read without it.
    private volatile bool _hasUdpMsgs;
    private volatile bool _intakeClosed;

    /// <summary>Drops what is queued, and all that the connections still send: they may outlive the room.</summary>
    internal void CloseIntake()
    {
        lock (_udpMsgsLock)
        {
            _intakeClosed = true;
            _UdpMsgs.Clear();
        }

        _lastFrameUdpCmds.Close();
    }

    private void QueueForTick(_UserPeerGameMsg entry)
    {
        lock (_udpMsgsLock)
        {
            if (!_intakeClosed)
            {
                _UdpMsgs.Add(entry);
                _hasUdpMsgs = true;
            }
        }
    }

    /// <summary>Handles what has been queued since the last tick; false when there was nothing.</summary>
    private bool _TryProcessUdpMsgs()
    {
        if (!_hasUdpMsgs)
        {
            return false;
        }

        lock (_udpMsgsLock)
        {
            (_tmpMsgs, _UdpMsgs) = (_UdpMsgs, _tmpMsgs);
            _hasUdpMsgs = false;
        }

        foreach (_UserPeerGameMsg entry in _tmpMsgs)
        {
            try
            {
                Handle(entry);
            }
            catch (Exception e)
            {
                CaughtException.Log($"PeerGameRoom {RoomID} OnUpdate error: ", e);
            }
        }

        _tmpMsgs.Clear();
        return true;
    }

    private void Handle(_UserPeerGameMsg entry)
    {
        if (entry.msg is not { } msg)
        {
            _ProcessUdpDisconnected(entry.userid, entry.disconnectedUser);
        }
        else if (_UserIds.Contains(entry.userid) && !OnUserPGMsg(entry.userid, msg))
        {
            _game.PorcessMsg(entry.userid, msg);
        }
    }

    private void _ProcessUdpDisconnected(ulong userid, PeerGameUserInfo? disconnectedUser)
    {
        PeerGameUserInfo? current = _server.GetUserInfo(userid);
        if (current is not null && current != disconnectedUser)
        {
            Log($"ignore stale udp disconnect, user {userid} re-added");
            return;
        }

        // The old connection's end may also fall between the host's word and the new login. Heeded, it would leave the
        // user marked as disconnected, which no login undoes.
        // A user thrown out that has logged in again on its own still needs the host to come back.
        bool isOnTheWayBack = current is { AwaitsNewLogin: true } && _UserReconnected.GetValueOrDefault(userid);
        if (current is not { AwaitsHost: true } && (isOnTheWayBack || current is { Disconnected: false, Client: not null }))
        {
            Log($"ignore stale udp disconnect, user {userid} reconnected");
            return;
        }

        try
        {
            OnUserDisconnected(userid);
        }
        catch (Exception e)
        {
            CaughtException.Log($"PeerGameRoom {RoomID} OnUserDisconnected {userid} error: ", e);
        }
    }

    /// <summary>A client's message or, without one, the notice that a record's connection was lost.</summary>
    private readonly record struct _UserPeerGameMsg(ulong userid, PeerGameMsg? msg, PeerGameUserInfo? disconnectedUser);
}
