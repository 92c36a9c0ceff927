using Tickroom.Game;
using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

/// <summary>
/// "Hold the zone": each player steers a disc, and scores while it is inside a zone that moves every few seconds.
/// Lengths are arena units, with the origin in the top left corner and y running down.
/// </summary>
public static class ZoneRules
{
    public const byte GameMode = 1;
    public const int MaxPlayers = 8;
    public const int DefaultSeconds = 45;
    public const int MaxSeconds = 600;

    public const int ArenaWidth = 3200;
    public const int ArenaHeight = 1800;

    /// <summary>The commands that the server takes from one player between two frames.</summary>
    public const int CommandsPerFrame = 4;

    /// <summary>Tells the framework about this game, once, before its first room or client is made.</summary>
    public static void Register() => _ = Registered.Value;

    private static Lazy<bool> Registered { get; } = new(() =>
    {
        RegisterCodec();
        RegisterObjects("server");
        RegisterObjects("client");
        PeerGame.RegisterGameCmdHandler(SpawnCmd.ID, (game, cmd) => Arena.Of(game).Spawn(cmd));
        PeerGame.RegisterGameCmdHandler(RemoveCmd.ID, (game, cmd) => Arena.Of(game).Remove(cmd));
        return true;
    });

    private static void RegisterCodec()
    {
        // A value beyond its width would cost everyone the frame, so each holds the worst case of the longest match.
        PeerGameCodec.Init(new PeerGameCodecBitsDefine
        {
            frameBits = 13, // 10 frames a second for 600 seconds
            deltaTimeMSBits = 20, // a server that stalls for the whole match
            cmdCountBits = 8, // 8 players with two allowances each, and the spawns
            cmdIndexBits = 20, // 6,000 frames of 32 commands
            cmdIDBits = 2,
            objectCountBits = 5, // a late joiner's first frame names each of 9 objects twice
            objectIDBits = Arena.ObjectIDBits,
            objectTypeBits = 2,
        });
        PeerGameCodec.RegisterCmd(SteerCmd.ID, typeof(SteerCmd));
        PeerGameCodec.RegisterCmd(SpawnCmd.ID, typeof(SpawnCmd));
        PeerGameCodec.RegisterCmd(RemoveCmd.ID, typeof(RemoveCmd));
        PeerGameCodec.RegisterState(Zone.TypeID, typeof(ZoneState));
        PeerGameCodec.RegisterState(Disc.TypeID, typeof(DiscState));
    }

    // Both ends run the same classes, which is what lets a client predict.
    private static void RegisterObjects(string mark)
    {
        GSGame.RegisterGameObjectDesc(
            mark, Zone.TypeID, new() { creator = () => new Zone(), idRangeMin = 1, idRangeMax = 1 });
        GSGame.RegisterGameObjectDesc(
            mark, Disc.TypeID, new() { creator = () => new Disc(), idRangeMin = 2, idRangeMax = Arena.LastObjectID });
    }
}
