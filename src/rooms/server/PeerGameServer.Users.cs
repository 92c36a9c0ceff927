using System.Collections.Concurrent;
using Tickroom.Core;
using Tickroom.Game;

namespace Tickroom.Rooms;

public partial class PeerGameServer
{
    private readonly ConcurrentDictionary<ulong, PeerGameUserInfo> _gameUsers = new();

    /// <summary>Makes the player for a user who joins a room. Override it to use the game's own player class.</summary>
    public virtual SPeerGamePlayer CreateUserPlayer(PGMSG_UserSimpleInfo userSimpleInfo) => new(userSimpleInfo);

    /// <summary>The user's record, or null. It lasts until <see cref="OnDelUser"/>, even past its room's end.</summary>
    public virtual PeerGameUserInfo? GetUserInfo(ulong userid) => _gameUsers.GetValueOrDefault(userid);

    /// <summary>
    /// Puts a user into a room. For a known user, an empty <paramref name="paramString"/> and
    /// <paramref name="userString"/> mean a reconnect: only the token changes, and the player is kept.
    /// </summary>
    public virtual void AddUser(
        ulong userid,
        uint roomid,
        string userName,
        string paramString,
        string userString,
        string verifyToken,
        object? userData)
    {
        Debug.Log($"PeerGameServer AddUser userid:{userid} roomid:{roomid} userName:{userName} " +
            $"paramString:{paramString} userString:{userString} verifyToken:{LoginToken.Mask(verifyToken)}");
        PeerGameUserInfo? previous = _gameUsers.GetValueOrDefault(userid);
        PeerGameUserInfo? reconnecting = (paramString, userString) is ("", "") ? previous : null;
        PeerGameUserInfo user = reconnecting ?? new()
        {
            UserId = userid,
            RoomId = roomid,
            UserName = userName,
            ParamString = paramString,
            UserString = userString,
            UserData = userData,

            Meters = previous?.Meters ?? new(),
        };
        user.VerifyToken = verifyToken;
        user.AwaitsHost = false;
        _gameUsers[userid] = user;

        if (GetGameRoom(roomid) is not { } room)
        {
            Debug.LogError($"PeerGameServer AddUser userid:{userid} roomid:{roomid} not found");
            _ = Pipe.Inst?.NotifyDelUser(userid);
        }
        else if (reconnecting is not null)
        {
            user.AwaitsNewLogin = true;
            room.OnUserReconnected(userid);
        }
        else
        {
            room.AddUser(userid, userName, user);
        }
    }

    /// <summary>Overwrites the user's record. No room is told.</summary>
    public virtual void UpdateUserInfo(
        ulong userid, uint roomid, string nickName, string paramString, string userString, string verifyToken)
    {
        Debug.Log($"PeerGameServer UpdateUserInfo userid:{userid} roomid:{roomid} nickName:{nickName} " +
            $"paramString:{paramString} userString:{userString} verifyToken:{LoginToken.Mask(verifyToken)}");
        if (!_gameUsers.TryGetValue(userid, out PeerGameUserInfo? user))
        {
            Debug.LogError($"PeerGameServer UpdateUserInfo userid:{userid} not found");
            return;
        }

        user.UserName = nickName;
        user.RoomId = roomid;
        user.ParamString = paramString;
        user.UserString = userString;
        user.VerifyToken = verifyToken;
    }

    /// <summary>The host has lost the user, who is marked disconnected but stays in the room.</summary>
    public virtual GSErrCode DelUser(ulong userid)
    {
        if (_gameUsers.TryGetValue(userid, out PeerGameUserInfo? user))
        {
            Debug.Log($"PeerGameServer DelUser userid:{userid}");
            user.Disconnected = true;
            GetGameRoom(user.RoomId)?.OnUserDisconnected(userid);
        }
        else
        {
            Debug.Log($"PeerGameServer DelUser userid:{userid} not found, already deleted");
        }

        return GSErrCode.Success;
    }

    /// <summary>Forgets the user and tells the host. Call it after <see cref="PeerGameRoom.DelUser"/>.</summary>
    public virtual void OnDelUser(ulong userid)
    {
        if (!_gameUsers.TryRemove(userid, out _))
        {
            Debug.LogError($"PeerGameServer OnDelUser userid:{userid} not found");
            return;
        }

        Debug.Log($"PeerGameServer OnDelUser userid:{userid}");
        _ = Pipe.Inst?.NotifyDelUser(userid);
    }

    /// <summary>A user's message that came by way of the host. The base drops it.</summary>
    public virtual void OnUserMsg(ulong userid, byte[] msg)
    {
    }
}
