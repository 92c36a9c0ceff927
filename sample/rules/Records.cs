using Tickroom.Core;
using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

// All that travels in a frame. The public fields, in this order and these widths, are the wire format. A state is
// shared by histories and frames, so a new one is made for every change.
//
// A constant Max and a field's name is the largest value that the rules put into that field (for a signed field, the
// largest either way). The widths test tries every record at these values, and a field without one at the largest of
// its type; its longest match checks that the rules keep to them.

public sealed class ZoneState
{
    public const ushort MaxX = ZoneRules.ArenaWidth;
    public const ushort MaxY = ZoneRules.ArenaHeight;
    public const uint MaxElapsedMS = ZoneRules.MaxSeconds * 1000;
    public const uint MaxLeftMS = MaxElapsedMS;

    [Bits(12)] public ushort X;
    [Bits(12)] public ushort Y;
    [Bits(20)] public uint ElapsedMS;
    [Bits(20)] public uint LeftMS;

    public Vector2 Position => new(X, Y);
}

public sealed class DiscState
{
    public const ushort MaxX = ZoneRules.ArenaWidth;
    public const ushort MaxY = ZoneRules.ArenaHeight;
    public const short MaxVelocityX = (short)Movement.TopSpeed;
    public const short MaxVelocityY = MaxVelocityX;
    public const uint MaxHeldMS = ZoneState.MaxElapsedMS;

    [Bits(12)] public ushort X;
    [Bits(12)] public ushort Y;
    [Bits(12)] public short VelocityX;
    [Bits(12)] public short VelocityY;
    public Steering Steering;

    /// <summary>The time spent in the zone.</summary>
    [Bits(20)] public uint HeldMS;

    public Vector2 Position => new(X, Y);

    public Vector2 Velocity => new(VelocityX, VelocityY);

    /// <summary>A point for every tenth of a second in the zone.</summary>
    public int Score => (int)(HeldMS / 100);
}

/// <summary>Where a player pushes, in hundredths of full power.</summary>
public record struct Steering
{
    [Bits(8)] public sbyte X;
    [Bits(8)] public sbyte Y;

    /// <summary>At most 1 long, whatever a client has put into the fields.</summary>
    public readonly Vector2 Direction => Movement.Limit(new Vector2(X, Y) / 100, 1);

    public static Steering Towards(Vector2 direction)
    {
        Vector2 power = Movement.Limit(direction, 1) * 100;
        return new Steering { X = (sbyte)MathF.Round(power.x), Y = (sbyte)MathF.Round(power.y) };
    }
}

/// <summary>From a player: steer my disc this way until I say otherwise.</summary>
public sealed class SteerCmd : BaseUserCmdData
{
    public const uint ID = 1;
    public const uint MaxDiscID = Arena.LastObjectID;

    [Bits(Arena.ObjectIDBits)] public uint DiscID;
    public Steering Steering;

    public override uint getAssociatedObjID() => DiscID;
}

/// <summary>From the server: create an object. Its first state follows in the same frame.</summary>
public sealed class SpawnCmd : BaseServerCmdData
{
    public const uint ID = 2;
    public const uint MaxObjectType = Disc.TypeID;
    public const uint MaxObjectID = Arena.LastObjectID;
    public const byte MaxSeat = ZoneRules.MaxPlayers - 1;

    [Bits(2)] public uint ObjectType;
    [Bits(Arena.ObjectIDBits)] public uint ObjectID;

    /// <summary>For a disc, its player.</summary>
    [Bits(64)] public ulong UserID;

    /// <summary>For a disc, the number from 0 to 7 that picks its colour and its starting place.</summary>
    [Bits(3)] public byte Seat;
}

/// <summary>From the server: the player of this disc has left.</summary>
public sealed class RemoveCmd : BaseServerCmdData
{
    public const uint ID = 3;
    public const uint MaxDiscID = Arena.LastObjectID;

    [Bits(Arena.ObjectIDBits)] public uint DiscID;
}
