using Tickroom.Core;

namespace Tickroom.Rooms;

// The records of the room link. The order of their fields is the wire format.

/// <summary>What the players of a room learn of each other.</summary>
public class PGMSG_UserSimpleInfo
{
    [Bits(64)] public ulong UserID;
    [Bits(32)] public uint HeadIcon;
    [Bits(8)] public byte Country;

    /// <summary>Who invited this user into the game; 0 for nobody.</summary>
    [Bits(64)] public ulong InGameInvitorUserID;

    [Bits(32)] public uint EnterVipAtGame;

    /// <summary>1 for a robot, else 0.</summary>
    [Bits(32)] public uint Flag;

    public string UserName = "";
}

/// <summary>One server frame as one player sees it.</summary>
public class PGMSG_S2C_FrameDatas
{
    public required PeerGameFrameStates frameStates;
    public required PeerGameFrameCmds frameCmds;

    /// <summary>Gives both containers back; the frame's last holder calls it.</summary>
    public void ReturnToPools()
    {
        PeerGameFrameStates.Pool.Return(frameStates);
        PeerGameFrameCmds.Pool.Return(frameCmds);
    }
}

public class PGMSG_S2C_RoomChat
{
    [Bits(32)] public uint roomID;
    [Bits(64)] public ulong userID;
    public string message = "";
}

public class PGMSG_S2C_Pong
{
    /// <summary>The ping's value, echoed.</summary>
    [Bits(32)] public uint clientTime;

    /// <summary>Unix time in seconds.</summary>
    [Bits(32)] public uint serverTime;
}

/// <summary>The login was accepted.</summary>
public class PGMSG_S2C_EnterRoom
{
    [Bits(32)] public uint roomID;
}

/// <summary>The receiver has been removed from the room.</summary>
public class PGMSG_S2C_LeaveRoom
{
    [Bits(32)] public uint roomID;
}

public class PGMSG_S2C_RoomUsers
{
    [Bits(32)] public uint roomID;
    public List<PGMSG_UserSimpleInfo> users = [];
}

/// <summary>The game starts. Whoever joins or comes back later is told the seconds that are left.</summary>
public class PGMSG_S2C_RoomStart
{
    [Bits(32)] public uint roomID;
    [Bits(32)] public uint gameMaxTimeSec;
    [Bits(32)] public uint gameUserMaxTimeSec;
    [Bits(32)] public uint gameFinishTimeSec;
    public List<PGMSG_UserSimpleInfo> users = [];

    /// <summary>The first frame that the receiver will get.</summary>
    [Bits(32)] public uint startFrame;
}

/// <summary>A user joined the running room.</summary>
public class PGMSG_S2C_RoomUserEnter
{
    [Bits(32)] public uint roomID;
    public PGMSG_UserSimpleInfo user = null!;
}

/// <summary>Another user left the running room.</summary>
public class PGMSG_S2C_RoomUserLeave
{
    [Bits(32)] public uint roomID;
    [Bits(64)] public ulong userID;
}

/// <summary>The room has stopped and closes in <see cref="closeTimeSec"/> seconds.</summary>
public class PGMSG_S2C_RoomStop
{
    [Bits(32)] public uint roomID;
    [Bits(8)] public uint closeTimeSec;
}

public class PGMSG_S2C_ExtendRoomTime
{
    [Bits(32)] public uint roomID;
    [Bits(32)] public uint extendTimeSec;
    [Bits(8)] public uint roomStage;
}

/// <summary>How many users are ready; sent before the start.</summary>
public class PGMSG_S2C_UserReady
{
    [Bits(32)] public uint readyCount;
    [Bits(32)] public uint userCount;
}

/// <summary>Asks again for a frame from the sender's history on the server.</summary>
public class PGMSG_C2S_RequestFrame
{
    [Bits(16)] public uint frame;
}

public class PGMSG_C2S_RoomChat
{
    public string message = "";
}

public class PGMSG_C2S_Ping
{
    /// <summary>The sender's own milliseconds.</summary>
    [Bits(32)] public uint clientTime;
}

public class PGMSG_C2S_RoomUserReady
{
    public bool isReady;
}

public class PGMSG_C2S_RoomUserLeave
{
    public bool leave;
}
