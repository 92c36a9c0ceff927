using Tickroom.Core;

namespace Tickroom.Network;

// The order and the widths of the fields are the wire format.

/// <summary>A logged-in user. A room login presents the ID and the session key.</summary>
public class MSG_UserSessionData
{
    [Bits(64)] public ulong UserID;
    public string NickName = "";
    public string SessionKey = "";
    [Bits(32)] public uint LoginTime;
    [Bits(32)] public uint CreateTime;
}

public struct MSG_C2S_SessionLogin
{
    public string Account;
    public string Token;
    public string Platform;
}

public struct MSG_C2S_SessionUserLogin
{
    [Bits(64)] public ulong UserID;
    public string Token;
}

public struct MSG_C2S_UserDelete;

public struct MSG_C2S_MatchStart
{
    [Bits(8)] public byte GameMode;
    public string ParamString;
}

public struct MSG_C2S_MatchCancel
{
    [Bits(8)] public byte GameMode;
}

/// <summary>The reply to both kinds of login. Here and below, a result is a <see cref="MsgError"/>.</summary>
public struct MSG_S2C_SessionLogin
{
    [Bits(16)] public short Result;
    public MSG_UserSessionData? UserInfo;
    public string UserToken;
    [Bits(1)] public bool IsGuest;
    [Bits(1)] public bool IsGM;
    [Bits(32)] public uint BanExpireTime;
}

public struct MSG_S2C_Error
{
    [Bits(16)] public short Result;
}

public struct MSG_S2C_UserDelete
{
    [Bits(16)] public short Result;
}

public struct MSG_S2C_MatchStart
{
    [Bits(16)] public short Result;
    [Bits(32)] public uint MatchUserCount;
}

public struct MSG_S2C_MatchCancel
{
    [Bits(16)] public short Result;
}

/// <summary>Names the room, and the game server on which to join it over reliable UDP.</summary>
public struct MSG_S2C_MatchReady
{
    [Bits(16)] public short Result;
    [Bits(32)] public uint RoomID;
    [Bits(32)] public uint GameServerID;
    [Bits(16)] public ushort GameServerPort;
}

public struct MSG_S2C_MatchError
{
    [Bits(16)] public short Result;
}
