namespace Tickroom.Network;

/// <summary>The IDs of the messages of a room held over the lobby link. Each direction is a space of its own.</summary>
public static class GameRoomMsgID
{
    public const uint S2C_EnterRoom = 501;
    public const uint S2C_LeaveRoom = 502;
    public const uint S2C_RoomUserEnter = 503;
    public const uint S2C_RoomUserLeave = 504;
    public const uint S2C_RoomChat = 505;
    public const uint S2C_RoomUsers = 506;
    public const uint S2C_RoomStart = 507;
    public const uint S2C_RoomGameFrameCmds = 508;

    public const uint C2S_RoomUserReady = 501;
    public const uint C2S_RoomUserLeave = 502;
    public const uint C2S_RoomChat = 505;
    public const uint C2S_RoomGameCmd = 506;
}
