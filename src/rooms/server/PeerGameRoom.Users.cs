using Tickroom.Core;

namespace Tickroom.Rooms;

public partial class PeerGameRoom
{
    /// <summary>The user's player, or null.</summary>
    public virtual SPeerGamePlayer? GetUserPlayer(ulong userid) => _UserPlayers.GetValueOrDefault(userid);

    /// <summary>The host has added a user, before the start or after it. Any player the user had is replaced.</summary>
    /// <param name="userData">The user's <see cref="PeerGameUserInfo"/> when the server calls.</param>
    /// <exception cref="System.Text.Json.JsonException">The user's parameters are malformed.</exception>
    public virtual void AddUser(ulong userid, string userName, object? userData)
    {
        Log($"AddUser {userid} {userName}");
        PGMSG_UserSimpleInfo summary = Summarize(userid, userName, userData as PeerGameUserInfo);
        if (IsGameStart)
        {
            BroadcastRoomMsgExcept(
                userid,
                PeerGameMsgID.S2C_RoomUserEnter,
                new PGMSG_S2C_RoomUserEnter { roomID = RoomID, user = summary });
        }

        if (_UserIds.TryAdd(userid))
        {
            _UserReady[userid] = false;
        }

        SPeerGamePlayer player = _server.CreateUserPlayer(summary);
        player.RoomTimeLeftSec = _gameUserMaxTimeSec;
        _UserPlayers[userid] = player;
        _DisconnectedUserIds.TryRemove(userid);
    }

    /// <summary>The host says that a user is coming back. Frames resume when the client has sent ready again.</summary>
    public virtual void OnUserReconnected(ulong userid)
    {
        Log($"OnUserReconnected {userid}");
        if (!_UserIds.Contains(userid))
        {
            WarnNotInRoom(nameof(OnUserReconnected), userid);
        }

        _DisconnectedUserIds.TryRemove(userid);
        if (!_UserPlayers.ContainsKey(userid))
        {
            Debug.LogError(WithRoomAndMode($"OnUserReconnected {userid} not in _UserPlayers"));
        }

        _UserReconnected[userid] = true;
    }

    /// <summary>The host or the transport has lost a user, who stays in the room.</summary>
    public virtual void OnUserDisconnected(ulong userid)
    {
        if (!_UserIds.Contains(userid))
        {
            WarnNotInRoom(nameof(OnUserDisconnected), userid);
            return;
        }

        Log($"OnUserDisconnected {userid}");
        if (_reconnectEnabled)
        {
            _DisconnectedUserIds.TryAdd(userid);
        }
    }

    /// <summary>Removes a user from the match. The caller then calls <see cref="PeerGameServer.OnDelUser"/>.</summary>
    public virtual void DelUser(ulong userid)
    {
        Log($"DelUser {userid}");
        if (!_UserIds.TryRemove(userid))
        {
            return;
        }

        _UserPlayers.Remove(userid);
        _UserReady.TryRemove(userid, out _);
        _UserReconnected.Remove(userid);
        _ExemptWaitReadyUserIds.Remove(userid);
        _DisconnectedUserIds.TryRemove(userid);
        _relayAllowance.Forget(userid);
        DropCatchUps(entry => entry.userid == userid);
        if (IsGameStart)
        {
            BroadcastRoomMsgExcept(
                userid,
                PeerGameMsgID.S2C_RoomUserLeave,
                new PGMSG_S2C_RoomUserLeave { roomID = RoomID, userID = userid });
        }

        SendUserMsg(userid, PeerGameMsgID.S2C_LeaveRoom, new PGMSG_S2C_LeaveRoom { roomID = RoomID });
        if (_UserIds.Count == 0)
        {
            OnLastUserGone();
        }
    }

    private static PGMSG_UserSimpleInfo Summarize(ulong userid, string userName, PeerGameUserInfo? user)
    {
        _UserParam param = JsonUtil.FromJson<_UserParam>(user?.ParamString) ?? new();
        return new PGMSG_UserSimpleInfo
        {
            UserID = userid,
            UserName = userName,
            HeadIcon = param.headIcon,
            Country = param.country,
            InGameInvitorUserID = param.invitorUserID,
            EnterVipAtGame = param.enterVipType,
            Flag = param.isRobot || param.isClientRobot ? 1u : 0u,
        };
    }

    private void OnLastUserGone()
    {
        ForceGameFinish();
        if (!IsGameStart)
        {
            _isCleared = true;
        }
        else if (!IsStopped && _stopWhenNoUser)
        {
            Stop();
        }
    }

    private void RemoveAndReport(ulong userid)
    {
        DelUser(userid);
        _server.OnDelUser(userid);
    }

    private void WarnNotInRoom(string operation, ulong userid) =>
        Debug.Log($"[Warning]: {WithRoomAndMode($"{operation} {userid} not in _UserIds")}");

    /// <summary>The JSON object in a user's <see cref="PeerGameUserInfo.ParamString"/>; keys are optional.</summary>
    public class _UserParam
    {
        public uint headIcon;
        public byte country;
        public ulong invitorUserID;
        public uint enterVipType;
        public bool isRobot;
        public bool isClientRobot;
    }
}
