namespace Tickroom.Rooms;

/// <summary>A client's record of one player. The game makes them from the summaries in the room's messages.</summary>
public class CPeerGamePlayer(PGMSG_UserSimpleInfo userSimpleInfo) : PeerGamePlayer(userSimpleInfo);
