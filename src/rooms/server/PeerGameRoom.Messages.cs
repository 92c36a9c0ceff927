using System.Text;
using Tickroom.Core;

namespace Tickroom.Rooms;

public partial class PeerGameRoom
{
    private readonly RelayAllowance _relayAllowance = new();

    /// <summary>Sends to one user, unless the user is marked disconnected. Any thread may send.</summary>
    public void SendUserMsg(ulong userid, uint id, object param)
    {
        if (!_DisconnectedUserIds.Contains(userid))
        {
            _server.SendMessage(userid, PeerGameMsg.Message(id, param));
        }
    }

    /// <summary>Sends to every user of the room who is not marked disconnected.</summary>
    public void BroadcastRoomMsg(uint id, object param) => BroadcastUserMsgTo(_UserIds.ToArray(), id, param);

    /// <summary>As <see cref="BroadcastRoomMsg"/>, without one user.</summary>
    public void BroadcastRoomMsgExcept(ulong uidexcept, uint id, object param) =>
        BroadcastUserMsgTo(_UserIds.ToArray(userid => userid != uidexcept), id, param);

    /// <summary>Sends to the given users, in this room or not, except those it has marked disconnected.</summary>
    public void BroadcastUserMsgTo(ulong[] userids, uint id, object param) =>
        _server.BroadcastMessage(Connected(userids), PeerGameMsg.Message(id, param));

    /// <summary>Handles a client's message; false for one that is left to <see cref="SPeerGame.PorcessMsg"/>.</summary>
    public bool OnUserPGMsg(ulong userid, PeerGameMsg msg)
    {
        switch (msg.msgID)
        {
            case PeerGameMsgID.C2S_RequestFrame:
                ResendFrame(userid, ((PGMSG_C2S_RequestFrame)msg.data!).frame);
                return true;
            case PeerGameMsgID.C2S_RoomChat:
                RelayChat(userid, ((PGMSG_C2S_RoomChat)msg.data!).message);
                return true;
            case PeerGameMsgID.C2S_Ping:
                AnswerPing(userid, ((PGMSG_C2S_Ping)msg.data!).clientTime);
                return true;
            case PeerGameMsgID.C2S_RoomUserReady:
                OnReadyMessage(userid, ((PGMSG_C2S_RoomUserReady)msg.data!).isReady);
                return true;
            case PeerGameMsgID.C2S_RoomUserLeave:
                OnLeaveMessage(userid, ((PGMSG_C2S_RoomUserLeave)msg.data!).leave);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether a player whose <see cref="SPeerGamePlayer.ReviveTimeMS"/> is not 0 may leave.</summary>
    public virtual bool CanUserLeaveWhileInReviveCountdown(ulong userid, SPeerGamePlayer player) => true;

    /// <summary>Whether any other player may leave. The base refuses, and a refusal is not answered.</summary>
    public virtual bool CanUserLeaveWhileAlive(ulong userid, SPeerGamePlayer player) => false;

    private ulong[] Connected(IEnumerable<ulong> userids) =>
        [.. userids.Where(userid => !_DisconnectedUserIds.Contains(userid))];

    private void ResendFrame(ulong userid, uint frame)
    {
        if (frame <= _game.currentFrame
            && GetUserPlayer(userid)?.HistoryFrameDatas.Find(kept => kept.frameStates.frame == frame) is { } found)
        {
            SendUserMsg(userid, PeerGameMsgID.S2C_FrameDatas, found);
        }
    }

    private void RelayChat(ulong userid, string message)
    {
        uint bytes = (uint)Encoding.UTF8.GetByteCount(message);
        if (_relayAllowance.TrySpend(RoomID, userid, Relayed.Chat, bytes, _server.MaxRelayedPacketsPerSecond))
        {
            var chat = new PGMSG_S2C_RoomChat { roomID = RoomID, userID = userid, message = message };
            BroadcastRoomMsg(PeerGameMsgID.S2C_RoomChat, chat);
        }
    }

    private void AnswerPing(ulong userid, uint clientTime)
    {
        uint serverTime = (uint)Clock.Provider.GetUtcNow().ToUnixTimeSeconds();
        var pong = new PGMSG_S2C_Pong { clientTime = clientTime, serverTime = serverTime };
        SendUserMsg(userid, PeerGameMsgID.S2C_Pong, pong);
    }

    private void OnLeaveMessage(ulong userid, bool leave)
    {
        if (!leave || GetUserPlayer(userid) is not { } player)
        {
            return;
        }

        bool mayLeave = player.ReviveTimeMS != 0
            ? CanUserLeaveWhileInReviveCountdown(userid, player)
            : CanUserLeaveWhileAlive(userid, player);
        if (mayLeave)
        {
            RemoveAndReport(userid);
        }
    }
}
