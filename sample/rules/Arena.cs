using Tickroom.Core;
using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

/// <summary>The objects of one match, created and removed by the same commands on both ends.</summary>
public sealed class Arena(PeerGame game)
{
    public const uint ObjectIDBits = 6;

    /// <summary>The largest object ID of a match: the zone's is 1, and the discs' follow.</summary>
    public const uint LastObjectID = 63;

    private readonly List<Disc> _discs = [];

    /// <summary>The server's game and the client's.</summary>
    public interface IOwner
    {
        Arena Arena { get; }
    }

    public static Vector2 Centre => new(ZoneRules.ArenaWidth / 2f, ZoneRules.ArenaHeight / 2f);

    /// <summary>Null before the first frame.</summary>
    public Zone? Zone { get; private set; }

    public IReadOnlyList<Disc> Discs => _discs;

    /// <summary>The length of the match. Only the server sets it; clients read the zone's state.</summary>
    public uint DurationMS { get; init; }

    public static Arena Of(PeerGame game) => ((IOwner)game).Arena;

    public Disc? DiscOf(ulong userID) => _discs.Find(disc => disc.UserID == userID);

    /// <summary>1 for the leader. Equal scores share a place.</summary>
    public int PlaceOf(Disc disc) => 1 + _discs.Count(other => other.State.Score > disc.State.Score);

    /// <returns>True, so that the server passes the command on to every client.</returns>
    internal bool Spawn(PeerGameCmd cmd)
    {
        var spawn = (SpawnCmd)cmd.cmdData;
        var created = (ArenaObject?)game.CreateGameObjectByID(spawn.ObjectType, spawn.ObjectID);
        created?.Enter(this, cmd);
        if (created is Disc disc)
        {
            _discs.Add(disc);
        }

        Zone ??= created as Zone;
        return true;
    }

    /// <inheritdoc cref="Spawn"/>
    internal bool Remove(PeerGameCmd cmd)
    {
        if (game.GetGameObject(((RemoveCmd)cmd.cmdData).DiscID) is Disc disc)
        {
            _discs.Remove(disc);
            disc.OnDelete();
        }

        return true;
    }

    internal Vector2 ShoveOn(Disc disc)
    {
        Vector2 sum = Vector2.zero;
        foreach (Disc other in _discs)
        {
            if (other != disc && !other.IsAway)
            {
                sum += Movement.Shove(disc.State.Position, other.State.Position);
            }
        }

        return sum;
    }
}
