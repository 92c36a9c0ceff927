/*
 * Numbers the messages that PeerGameMsgTable registers, each below the 128 at which
 * RegisterMsgType refuses an ID. The number itself travels in the header, so both ends must hold
 * the same values.
 */
namespace Tickroom.Rooms;

/// <summary>The room link's message IDs. The two directions are separate spaces.</summary>
public static class PeerGameMsgID
{
    public const uint S2C_FrameDatas = 1;
    public const uint S2C_FrameUserCmds = 2;
    public const uint S2C_RoomChat = 3;
    public const uint S2C_Pong = 4;
    public const uint S2C_EnterRoom = 11;
    public const uint S2C_LeaveRoom = 12;
    public const uint S2C_RoomUsers = 13;
    public const uint S2C_RoomStart = 14;
    public const uint S2C_RoomUserEnter = 15;
    public const uint S2C_RoomUserLeave = 16;
    public const uint S2C_RoomStop = 17;
    public const uint S2C_ExtendRoomTime = 18;
    public const uint S2C_UserReady = 19;

    /// <summary>
    /// Looked up in the other codec, so 1 here does not clash with S2C_FrameDatas.
    /// </summary>
    public const uint C2S_RequestFrame = 1;
    public const uint C2S_RoomChat = 3;
    public const uint C2S_Ping = 4;
    public const uint C2S_RoomUserReady = 11;
    public const uint C2S_RoomUserLeave = 12;
}
