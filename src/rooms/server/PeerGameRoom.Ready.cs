using Tickroom.Core;

namespace Tickroom.Rooms;

// The two ways to the start: every user is ready, or the room has waited long enough and goes on without the others.
public partial class PeerGameRoom
{
    private const uint WaitReadyLimitSec = 30;

    /// <summary>The users for whom the room goes on waiting as long as nobody is ready.</summary>
    protected readonly HashSet<ulong> _ExemptWaitReadyUserIds = [];

    // The users whose allowance held back the last count that they caused. Until one of them has room again, the
    // others see a count that is out of date. Written on both threads.
    private readonly ConcurrentHashSet<ulong> _heldBackReadyCounts = new();

    private bool _waitReadyKickDone;

    /// <summary>Has the room wait for this user beyond its limit, for as long as nobody is ready.</summary>
    public void AddExemptWaitReadyUser(ulong userid) => _ExemptWaitReadyUserIds.Add(userid);

    public void ClearExemptWaitReadyUser(ulong userid) => _ExemptWaitReadyUserIds.Remove(userid);

    /// <summary>Whether a user who is not ready is spared at the end of the wait.</summary>
    public virtual bool ShouldExemptWaitReadyKick(ulong userid) => _ExemptWaitReadyUserIds.Contains(userid);

    /// <summary>Runs first for every ready message, before the start or after it, whatever it says.</summary>
    protected virtual void _OnUserReady(ulong userid)
    {
    }

    /// <summary>Runs when a user turns ready before the start.</summary>
    public virtual void OnPeerReserveUserReady(ulong userid)
    {
    }

    /// <summary>
    /// Runs on the UDP poll thread when a user has logged in, so an override uses only what is safe there. Before the
    /// start, the base tells everyone how many are ready.
    /// </summary>
    protected virtual void _OnAddUserUDPConnected(ulong userid)
    {
        if (!IsGameStart)
        {
            BroadcastReadyCount(userid);
        }
    }

    protected bool _HasAnyReadyUser() => _UserIds.Any(IsReady);

    /// <summary>
    /// Runs on every tick before the start. After 30 seconds it removes the users who are not ready and starts with
    /// the rest.
    /// </summary>
    protected virtual void _CheckWaitReadyTime()
    {
        if (NowSec - InitTimeSec <= WaitReadyLimitSec)
        {
            return;
        }

        bool kickNow = !_waitReadyKickDone;
        if (kickNow)
        {
            _waitReadyKickDone = true;
            KickUnreadyUsers();
        }

        if (_HasAnyReadyUser())
        {
            StartWithReadyUsers();
        }
        else if (kickNow && _UserIds.Count > 0)
        {
            LogWaitReady($"keep waiting exempt-only users count={_UserIds.Count}");
        }
        else if (kickNow)
        {
            // Nobody is left: the tick of a stopped room clears it.
            IsGameStart = IsStopped = true;
        }
    }

    private void OnReadyMessage(ulong userid, bool isReady)
    {
        _OnUserReady(userid);
        if (IsGameStart)
        {
            BeginCatchUp(userid);
        }
        else if (_UserReady.ContainsKey(userid))
        {
            SetReady(userid, isReady);
        }
        else
        {
            _server.PeerLog.LogError(
                null, WithRoomAndMode($"OnUserPGMsg C2S_RoomUserReady userid:{userid} not in _UserReady"));
        }
    }

    private void SetReady(ulong userid, bool isReady)
    {
        _UserReady[userid] = isReady;
        if (isReady)
        {
            // Back and ready before the start: there is nothing to catch up on, however the start comes about.
            _UserReconnected.Remove(userid);
            _ExemptWaitReadyUserIds.Remove(userid);
            OnPeerReserveUserReady(userid);
        }

        BroadcastReadyCount(userid);
        if (_UserReady.All(flag => flag.Value))
        {
            _UserReconnected.Clear();
            Start();
        }
    }

    private void KickUnreadyUsers()
    {
        LogWaitReady("wait too long, kick not ready users");
        List<ulong> kicked = [];
        foreach (ulong userid in UnreadyUsers())
        {
            if (ShouldExemptWaitReadyKick(userid))
            {
                LogWaitReady($"skip exempt pending-first-enter user {userid}");
            }
            else
            {
                kicked.Add(userid);
            }
        }

        foreach (ulong userid in kicked)
        {
            LogWaitReady($"kick not ready user {userid}");
            RemoveAndReport(userid);
        }
    }

    private void StartWithReadyUsers()
    {
        foreach (ulong userid in UnreadyUsers())
        {
            LogWaitReady($"defer not-ready user for late join {userid}");
            RemoveAndReport(userid);
        }

        LogWaitReady("start game");
        Start();
    }

    private void BroadcastReadyCount(ulong causedBy)
    {
        int perSecond = _server.MaxRelayedReadyCountsPerSecond;
        if (!_relayAllowance.TrySpend(RoomID, causedBy, Relayed.ReadyCount, bytes: 0, perSecond))
        {
            _heldBackReadyCounts.TryAdd(causedBy);
            return;
        }

        // Cleared before the count is taken, so that a count held back meanwhile is sent later, not lost.
        _heldBackReadyCounts.Clear();
        BroadcastRoomMsg(PeerGameMsgID.S2C_UserReady, new PGMSG_S2C_UserReady
        {
            readyCount = (uint)_UserReady.Count(flag => flag.Value),
            userCount = (uint)_UserIds.Count,
        });
    }

    /// <summary>On each tick before the start: the count that was held back, once its user's allowance has room.</summary>
    private void SendHeldBackReadyCount()
    {
        if (_heldBackReadyCounts.Count == 0)
        {
            return;
        }

        foreach (ulong userid in _heldBackReadyCounts.ToArray())
        {
            if (_heldBackReadyCounts.Contains(userid))
            {
                BroadcastReadyCount(userid);
            }
        }
    }

    private bool IsReady(ulong userid) => _UserReady.TryGetValue(userid, out bool isReady) && isReady;

    private ulong[] UnreadyUsers() => _UserIds.ToArray(userid => !IsReady(userid));

    private void LogWaitReady(string text) => Debug.Log($"PeerGameRoom {RoomID} _CheckWaitReadyTime {text}");
}
