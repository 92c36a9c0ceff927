using System.Collections.Concurrent;
using Tickroom.Rooms;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Server;

/// <summary>The authoritative match. Objects come and go by commands only, so that every client follows.</summary>
internal sealed class ZoneServerGame : SPeerGame, Arena.IOwner
{
    // Concurrent, because the pre-check reads it on the UDP poll thread.
    private readonly ConcurrentDictionary<ulong, Seat> _seats = new(concurrencyLevel: 1, ZoneRules.MaxPlayers);
    private readonly List<PeerGameObject> _inSight = [];

    public ZoneServerGame(uint durationMS) => Arena = new Arena(this) { DurationMS = durationMS };

    public Arena Arena { get; }

    /// <summary>Everyone's viewport, as the arena fits one screen. A larger world would have one a player.</summary>
    public IReadOnlyList<PeerGameObject> InSight => _inSight;

    /// <summary>Gives the user a disc. When all seats are taken, the user only watches.</summary>
    public void AddPlayer(ulong userid)
    {
        if (_seats.ContainsKey(userid) || _seats.Count == ZoneRules.MaxPlayers)
        {
            return;
        }

        int number = Enumerable.Range(0, ZoneRules.MaxPlayers).Except(_seats.Values.Select(s => s.Number)).First();
        uint discID = AllocObjID(Disc.TypeID);
        Push(
            SpawnCmd.ID,
            new SpawnCmd { ObjectType = Disc.TypeID, ObjectID = discID, UserID = userid, Seat = (byte)number });
        _seats[userid] = new Seat(number, discID);
    }

    public void RemovePlayer(ulong userid)
    {
        if (_seats.TryRemove(userid, out Seat? seat))
        {
            Push(RemoveCmd.ID, new RemoveCmd { DiscID = seat.DiscID });
        }
    }

    public void SetAway(ulong userid, bool isAway) => _seats.GetValueOrDefault(userid)?.IsAway = isAway;

    /// <summary>A player may steer its own disc, a few times a frame. That bounds every count in a frame.</summary>
    public override bool _Udp_PreCheckCmd(ulong userid, PeerGameCmd cmd) =>
        base._Udp_PreCheckCmd(userid, cmd)
        && _seats.TryGetValue(userid, out Seat? seat)
        && cmd.cmdData.getAssociatedObjID() == seat.DiscID
        && Interlocked.Decrement(ref seat.Allowance) >= 0;

    public override void BegineUpdate(uint deltaTimeMS)
    {
        for (int i = 0; i < Arena.Discs.Count; i++)
        {
            Disc disc = Arena.Discs[i];
            if (_seats.TryGetValue(disc.UserID, out Seat? seat))
            {
                disc.IsAway = seat.IsAway;
                Volatile.Write(ref seat.Allowance, ZoneRules.CommandsPerFrame);
            }
        }
    }

    /// <summary>A late last frame scores nothing for the time after the end.</summary>
    public override void AdvanceFrame(uint deltaTimeMS) =>
        base.AdvanceFrame(Math.Min(deltaTimeMS, Arena.Zone?.State.LeftMS ?? deltaTimeMS));

    public override void EndUpdate(uint deltaTimeMS)
    {
        _inSight.Clear();
        _inSight.Add(Arena.Zone!);
        _inSight.AddRange(Arena.Discs.Where(disc => !disc.IsAway));

        // This server never rolls back, and the garbage collector would stop every room to copy the old states.
        ClearHistoryFrameStates();
    }

    protected override void _onInitGame() =>
        Push(SpawnCmd.ID, new SpawnCmd { ObjectType = Zone.TypeID, ObjectID = AllocObjID(Zone.TypeID) });

    private void Push(uint cmdID, BaseServerCmdData data)
    {
        PeerGameCmd cmd = PeerGameCmd.Pool.Get(nameof(ZoneServerGame));
        cmd.cmdID = cmdID;
        cmd.cmdIndex = NextCmdIndex;
        cmd.cmdData = data;
        PushCmd(cmd);
    }

    private sealed record Seat(int Number, uint DiscID)
    {
        /// <summary>The commands still taken before the next frame; none until the disc exists.</summary>
        public int Allowance;

        public bool IsAway { get; set; }
    }
}
