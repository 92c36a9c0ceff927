using Tickroom.Core;

namespace Tickroom.Network;

// The order and the widths of the fields are the wire format.

public class MSG_UserSimpleInfo
{
    [Bits(64)] public ulong UserID;
    public string UserName = "";
}

public struct MSG_S2C_EnterRoom
{
    [Bits(32)] public uint RoomID;
}

public struct MSG_S2C_LeaveRoom
{
    [Bits(32)] public uint RoomID;
}

public struct MSG_S2C_RoomUserEnter
{
    [Bits(64)] public ulong UserID;
    public string UserName;
}

public struct MSG_S2C_RoomUserLeave
{
    [Bits(64)] public ulong UserID;
}

public struct MSG_S2C_RoomChat
{
    [Bits(64)] public ulong UserID;
    public string Message;
}

public struct MSG_S2C_RoomUsers
{
    public List<MSG_UserSimpleInfo> Users;
}

public struct MSG_S2C_RoomStart
{
    public List<MSG_UserSimpleInfo> Users;
}

/// <summary>One packed command frame of a lockstep game.</summary>
public struct MSG_S2C_RoomGameFrameCmds
{
    public byte[] Cmds;
}

public struct MSG_C2S_RoomUserReady
{
    [Bits(64)] public ulong UserID;
}

public struct MSG_C2S_RoomUserLeave
{
    [Bits(64)] public ulong UserID;
}

public struct MSG_C2S_RoomChat
{
    [Bits(64)] public ulong UserID;
    public string Message;
}

/// <summary>One packed command of a lockstep game.</summary>
public struct MSG_C2S_RoomGameCmd
{
    public byte[] Cmd;
}
