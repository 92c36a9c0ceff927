namespace Tickroom.Rooms;

/// <summary>One player of a frame-synchronised game.</summary>
public class PeerGamePlayer(PGMSG_UserSimpleInfo userSimpleInfo)
{
    public PGMSG_UserSimpleInfo UserSimpleInfo { get; set; } = userSimpleInfo;

    public ulong UserID => UserSimpleInfo.UserID;
}
