/*
 * Gives the base room server a ZoneRoom for the one game mode and ZonePlayer records, the type
 * that ZoneRoom.AddUser casts its players to.
 */
using Tickroom.Rooms;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Server;

/// <summary>A room server for "hold the zone".</summary>
public sealed class ZoneServer : PeerGameServer
{
    public ZoneServer()
    {
        ZoneRules.Register();
        RegisterGameRoomCreatorByMode(ZoneRules.GameMode, () => new ZoneRoom());
    }

    public override SPeerGamePlayer CreateUserPlayer(PGMSG_UserSimpleInfo userSimpleInfo) =>
        new ZonePlayer(userSimpleInfo);
}
