using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Game;

/// <summary>
/// A lobby client that also follows a room which the lobby holds over the same TCP link, and feeds the room's command
/// frames to a lockstep game. Derive from it and set <see cref="_game"/>. Its requests need a successful login.
/// </summary>
public class GSRoomClient : GSClient
{
    private const int CommandBytes = 1024;

    /// <summary>The game that this client drives. Set it before the room's first frame arrives.</summary>
    protected GSCommandGame? _game;

    /// <summary>This user has entered a room.</summary>
    public event Action<MSG_S2C_EnterRoom>? evtOnEnterRoom;

    /// <summary>This user has left the room.</summary>
    public event Action<MSG_S2C_LeaveRoom>? evtOnLeaveRoom;

    /// <summary>A user has entered the room.</summary>
    public event Action<MSG_S2C_RoomUserEnter>? evtOnRoomUserEnter;

    /// <summary>A user has said something.</summary>
    public event Action<MSG_S2C_RoomChat>? evtOnRoomChat;

    /// <summary>The list of the room's users.</summary>
    public event Action<MSG_S2C_RoomUsers>? evtOnRoomUsers;

    /// <summary>A user has left the room.</summary>
    public event Action<MSG_S2C_RoomUserLeave>? evtOnRoomUserLeave;

    /// <summary>The match begins; the handler starts the game.</summary>
    public event Action<MSG_S2C_RoomStart>? evtOnRoomStart;

    /// <inheritdoc/>
    protected override void _RegisterMessages()
    {
        base._RegisterMessages();
        LobbyMessageTable.RegisterRoomMessages(netClient.MsgManager);
    }

    /// <summary>Dispatches what has been received, then plays one frame of the game.</summary>
    public override void Update(uint deltaTimeMS)
    {
        base.Update(deltaTimeMS);
        _game?.gsTime.UpdateFrameTime();
        _game?.Update(deltaTimeMS);
    }

    /// <inheritdoc/>
    public override bool OnMessage(object? sender, TCPConnecter.MessageArgs? e) =>
        base.OnMessage(sender, e) || (e is not null && OnRoomMessage(e.message));

    /// <summary>Tells the room that this user is ready to start.</summary>
    public virtual void RoomUserReady() =>
        netClient.SendMessage(GameRoomMsgID.C2S_RoomUserReady, new MSG_C2S_RoomUserReady { UserID = Session.UserID });

    /// <summary>Asks to leave the room.</summary>
    public virtual void RoomUserLeave() =>
        netClient.SendMessage(GameRoomMsgID.C2S_RoomUserLeave, new MSG_C2S_RoomUserLeave { UserID = Session.UserID });

    /// <summary>Says something to the room.</summary>
    public virtual void RoomChat(string message) => netClient.SendMessage(
        GameRoomMsgID.C2S_RoomChat, new MSG_C2S_RoomChat { UserID = Session.UserID, Message = message });

    /// <summary>Sends a command, which comes back in a frame. One that cannot be packed is only logged.</summary>
    public virtual void SendGameCmd(GameCommand cmd)
    {
        GSCommandGame game = _game ?? throw new InvalidOperationException("The room client has no game");
        var bs = new BitStream(CommandBytes);
        bool packed;
        using (Refusal.Lifted())
        {
            // The game's own command, though a handler of the server's messages may send it.
            packed = GameCmds.PackCmd(bs, cmd, game.CmdIDBits);
        }

        if (packed)
        {
            netClient.SendMessage(GameRoomMsgID.C2S_RoomGameCmd, new MSG_C2S_RoomGameCmd { Cmd = bs.GetBytes() });
        }
    }

    private bool OnRoomMessage(GMessage message)
    {
        switch (message.ID)
        {
            case GameRoomMsgID.S2C_EnterRoom:
                return Raise(evtOnEnterRoom, message);
            case GameRoomMsgID.S2C_LeaveRoom:
                return Raise(evtOnLeaveRoom, message);
            case GameRoomMsgID.S2C_RoomUserEnter:
                return Raise(evtOnRoomUserEnter, message);
            case GameRoomMsgID.S2C_RoomUserLeave:
                return Raise(evtOnRoomUserLeave, message);
            case GameRoomMsgID.S2C_RoomChat:
                return Raise(evtOnRoomChat, message);
            case GameRoomMsgID.S2C_RoomUsers:
                return Raise(evtOnRoomUsers, message);
            case GameRoomMsgID.S2C_RoomStart:
                return Raise(evtOnRoomStart, message);
            case GameRoomMsgID.S2C_RoomGameFrameCmds:
                return Raise<MSG_S2C_RoomGameFrameCmds>(ApplyFrame, message);
            default:
                // Through the lobby link's limiter when it dispatches: a server may send such IDs at any rate.
                Refusal.Report($"OnMessage failed, unknown message id: {message.ID}");
                return false;
        }
    }

    private void ApplyFrame(MSG_S2C_RoomGameFrameCmds frame)
    {
        if (_game is null)
        {
            Refusal.Report("OnMessage failed, no game for the frame commands");
            return;
        }

        _game.ApplyCurrentFrameCmds(new BitStream(frame.Cmds, (uint)frame.Cmds.Length));
    }
}
