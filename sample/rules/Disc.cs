using Tickroom.Core;
using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

/// <summary>One player's piece.</summary>
public sealed class Disc : ArenaObject
{
    public const uint TypeID = 2;
    public const float Radius = 58;

    private const float StartingDistance = 720;

    // What the next state is steered by: the last state's steering, unless a command has come since.
    private Steering _steering;

    public ulong UserID { get; private set; }

    /// <summary>From 0 to 7, and different for each disc of a match.</summary>
    public int Seat { get; private set; }

    public DiscState State { get; private set; } = new();

    /// <summary>
    /// Its player has lost the connection: it stands still, is in nobody's way and scores nothing. The server sets
    /// this and leaves the disc out of the viewports, from which clients learn of it.
    /// </summary>
    public bool IsAway { get; set; }

    public override uint updateLayer => 1;

    /// <summary>Where it will be that long after its current state, unless it is steered anew.</summary>
    public Vector2 PositionAfter(uint ms) => IsAway ? State.Position : Step(ms).Position;

    public override void OnApplyCmd(PeerGameCmd cmd)
    {
        base.OnApplyCmd(cmd);
        _steering = ((SteerCmd)cmd.cmdData).Steering;
    }

    public override PeerGameObjState CalculateState(uint deltaTimeMS)
    {
        if (IsAway)
        {
            return NewState(State);
        }

        (Vector2 position, Vector2 velocity) = Step(deltaTimeMS);
        bool scores = Arena.Zone?.Holds(position) == true;
        return NewState(new DiscState
        {
            X = (ushort)MathF.Round(position.x),
            Y = (ushort)MathF.Round(position.y),
            VelocityX = (short)velocity.x,
            VelocityY = (short)velocity.y,
            Steering = _steering,
            HeldMS = State.HeldMS + (scores ? deltaTimeMS : 0),
        });
    }

    public override void OnApplyState(PeerGameObjState state, uint frame, uint deltaTimeMS)
    {
        base.OnApplyState(state, frame, deltaTimeMS);
        State = (DiscState)state.Param!;
        _steering = State.Steering;
    }

    protected override void OnSpawn(SpawnCmd spawn)
    {
        UserID = spawn.UserID;
        Seat = spawn.Seat;

        (float sin, float cos) = MathF.SinCos(Seat * MathF.Tau / ZoneRules.MaxPlayers);
        Vector2 start = Arena.Centre - (new Vector2(cos, sin) * StartingDistance);
        State = new DiscState { X = (ushort)MathF.Round(start.x), Y = (ushort)MathF.Round(start.y) };
    }

    private (Vector2 Position, Vector2 Velocity) Step(uint ms) =>
        Movement.Step(State, _steering.Direction, Arena.ShoveOn(this), ms);
}
