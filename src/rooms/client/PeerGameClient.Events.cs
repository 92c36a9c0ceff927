namespace Tickroom.Rooms;

// Every event is raised inside Update.
public partial class PeerGameClient
{
    /// <summary>The login was accepted. Call <see cref="RoomUserReady"/> once the game can be shown.</summary>
    public event Action<PGMSG_S2C_EnterRoom>? evtOnEnterRoom;

    /// <summary>This user has been removed from the room.</summary>
    public event Action<PGMSG_S2C_LeaveRoom>? evtOnLeaveRoom;

    /// <summary>Another user has joined the running room.</summary>
    public event Action<PGMSG_S2C_RoomUserEnter>? evtOnRoomUserEnter;

    public event Action<PGMSG_S2C_RoomChat>? evtOnRoomChat;

    /// <summary>Only a game's own room sends this.</summary>
    public event Action<PGMSG_S2C_RoomUsers>? evtOnRoomUsers;

    /// <summary>Another user has left the running room.</summary>
    public event Action<PGMSG_S2C_RoomUserLeave>? evtOnRoomUserLeave;

    /// <summary>
    /// Frames follow. Initialise the client game, give it the message's <see cref="PGMSG_S2C_RoomStart.startFrame"/>
    /// through <see cref="CPeerGame.SetStartFrame"/>, and start it. It comes again after a reconnect.
    /// </summary>
    public event Action<PGMSG_S2C_RoomStart>? evtOnRoomStart;

    /// <summary>The match is over. Frames may still be buffered.</summary>
    public event Action<PGMSG_S2C_RoomStop>? evtOnRoomStop;

    /// <summary>Only a game's own room sends this.</summary>
    public event Action<PGMSG_S2C_ExtendRoomTime>? evtOnExtendRoomTime;

    /// <summary>The number of ready users, whenever a user logs in or turns ready before the start.</summary>
    public event Action<PGMSG_S2C_UserReady>? evtOnUserReady;

    /// <summary>A round trip in milliseconds, about once a second.</summary>
    public event Action<int>? evtOnLatencyUpdate;

    /// <summary>The room link was lost or closed by the server. The client does not reconnect by itself.</summary>
    public event Action? evtOnUdpDisconnected;

    /// <summary>The server's bytes make no sense. Nothing is played until the link is made anew.</summary>
    public event Action<string>? evtOnCriticalError;

    /// <summary>Raises a room message's event, or feeds it to the game. An override handles the game's own.</summary>
    protected virtual void _ProcessMsg(PeerGameMsg msg)
    {
        if (!msg.isMsg)
        {
            return;
        }

        switch (msg.msgID)
        {
            case PeerGameMsgID.S2C_FrameDatas:
                _game?.OnRecvFrameData((PGMSG_S2C_FrameDatas?)msg.data);
                break;
            case PeerGameMsgID.S2C_FrameUserCmds:
                _game?.OnRecvFrameUserCmds((PeerGameFrameCmds)msg.data!);
                break;
            case PeerGameMsgID.S2C_Pong:
                evtOnLatencyUpdate?.Invoke((int)(_currentStartTime - ((PGMSG_S2C_Pong)msg.data!).clientTime));
                break;
            case PeerGameMsgID.S2C_RoomChat:
                Raise(evtOnRoomChat, msg);
                break;
            case PeerGameMsgID.S2C_EnterRoom:
                Raise(evtOnEnterRoom, msg);
                break;
            case PeerGameMsgID.S2C_LeaveRoom:
                Raise(evtOnLeaveRoom, msg);
                break;
            case PeerGameMsgID.S2C_RoomUsers:
                Raise(evtOnRoomUsers, msg);
                break;
            case PeerGameMsgID.S2C_RoomStart:
                Raise(evtOnRoomStart, msg);
                break;
            case PeerGameMsgID.S2C_RoomUserEnter:
                Raise(evtOnRoomUserEnter, msg);
                break;
            case PeerGameMsgID.S2C_RoomUserLeave:
                Raise(evtOnRoomUserLeave, msg);
                break;
            case PeerGameMsgID.S2C_RoomStop:
                Raise(evtOnRoomStop, msg);
                break;
            case PeerGameMsgID.S2C_ExtendRoomTime:
                Raise(evtOnExtendRoomTime, msg);
                break;
            case PeerGameMsgID.S2C_UserReady:
                Raise(evtOnUserReady, msg);
                break;
        }
    }

    private static void Raise<TRecord>(Action<TRecord>? handlers, PeerGameMsg msg) =>
        handlers?.Invoke((TRecord)msg.data!);
}
