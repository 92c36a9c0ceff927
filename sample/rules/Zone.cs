using Tickroom.Core;
using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

/// <summary>The circle in which discs score. It is also the match's clock.</summary>
public sealed class Zone : ArenaObject
{
    public const uint TypeID = 1;
    public const float Radius = 210;

    /// <summary>The time from one move to the next.</summary>
    public const uint LegMS = 5000;

    private const float GlideMS = 900;
    private const float Margin = Radius + 120;

    public ZoneState State { get; private set; } = new();

    /// <summary>Where it goes next.</summary>
    public Vector2 NextSpot => Spot((State.ElapsedMS / LegMS) + 1);

    // Before the discs, which score against its new place.
    public override uint updateLayer => 0;

    public bool Holds(Vector2 position) => Vector2.Distance(position, State.Position) <= Radius;

    /// <summary>Where it will be that long after its current state.</summary>
    public Vector2 PositionAfter(uint ms)
    {
        (uint leg, uint intoLeg) = Math.DivRem(State.ElapsedMS + ms, LegMS);
        float glided = Math.Min(intoLeg / GlideMS, 1);
        return leg == 0 ? Spot(0) : Vector2.Lerp(Spot(leg - 1), Spot(leg), glided * glided * (3 - (2 * glided)));
    }

    public override PeerGameObjState CalculateState(uint deltaTimeMS)
    {
        uint ms = Math.Min(deltaTimeMS, State.LeftMS);
        Vector2 position = PositionAfter(ms);
        return NewState(new ZoneState
        {
            X = (ushort)position.x,
            Y = (ushort)position.y,
            ElapsedMS = State.ElapsedMS + ms,
            LeftMS = State.LeftMS - ms,
        });
    }

    public override void OnApplyState(PeerGameObjState state, uint frame, uint deltaTimeMS)
    {
        base.OnApplyState(state, frame, deltaTimeMS);
        State = (ZoneState)state.Param!;
    }

    protected override void OnSpawn(SpawnCmd spawn) => State = new ZoneState { LeftMS = Arena.DurationMS };

    /// <summary>Follows from the room's ID alone, so a client knows every spot without being told.</summary>
    private Vector2 Spot(uint leg)
    {
        if (leg == 0)
        {
            return Arena.Centre;
        }

        // Steps by irrational fractions of the arena look random, and never land close to the spot before.
        double step = leg + (game!.gameID * 7.0);
        return new Vector2(
            Mathf.Lerp(Margin, ZoneRules.ArenaWidth - Margin, (float)(step * 0.6180339887 % 1)),
            Mathf.Lerp(Margin, ZoneRules.ArenaHeight - Margin, (float)(step * 0.4142135624 % 1)));
    }
}
