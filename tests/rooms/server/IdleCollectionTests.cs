namespace Tickroom.Rooms.Tests;

/// <summary>When the tick collects the garbage: once after each load has gone, and the old generation as it grows.</summary>
public sealed class IdleCollectionTests
{
    private const long Second = 1000;
    private static readonly TimeSpan QuietFor = TimeSpan.FromSeconds(30);

    private long _allocated;
    private long _now = 1000;
    private int _collections;
    private bool _matchPlays;

    [Fact]
    public void A_load_that_goes_is_collected_once_after_the_quiet_time_and_a_steady_one_never()
    {
        var idle = new IdleCollection(Second, () => _allocated, () => _collections++);
        idle.Tick(_now, QuietFor, () => _matchPlays);

        // 50 MB a second for five minutes: busy all along, however much it has allocated.
        Run(idle, seconds: 300, bytesPerSecond: 50L << 20);
        Assert.Equal(0, _collections);

        // It slows to a twentieth: the load has gone, and one collection comes 30 s later, not before.
        Run(idle, seconds: 29, bytesPerSecond: 2L << 20);
        Assert.Equal(0, _collections);
        Run(idle, seconds: 2, bytesPerSecond: 2L << 20);
        Assert.Equal(1, _collections);

        // A long quiet after it has nothing new to give back.
        Run(idle, seconds: 600, bytesPerSecond: 0);
        Assert.Equal(1, _collections);

        // A second load, and its end, earn a second collection.
        Run(idle, seconds: 10, bytesPerSecond: 40L << 20);
        Run(idle, seconds: 31, bytesPerSecond: 0);
        Assert.Equal(2, _collections);
    }

    [Fact]
    public void A_collection_that_comes_due_while_a_match_plays_waits_for_its_end()
    {
        var idle = new IdleCollection(Second, () => _allocated, () => _collections++);
        idle.Tick(_now, QuietFor, () => _matchPlays);

        // A siege beside a small match, then the match alone, at a fiftieth of the rate: the load has gone, but a
        // stall of every room would make the match's frames late.
        _matchPlays = true;
        Run(idle, seconds: 10, bytesPerSecond: 50L << 20);
        Run(idle, seconds: 120, bytesPerSecond: 1L << 20);
        Assert.Equal(0, _collections);

        // The match ends: the collection comes within the second, once.
        _matchPlays = false;
        Run(idle, seconds: 1, bytesPerSecond: 0);
        Assert.Equal(1, _collections);
        Run(idle, seconds: 60, bytesPerSecond: 0);
        Assert.Equal(1, _collections);
    }

    [Fact]
    public void A_load_too_small_to_matter_is_not_collected()
    {
        var idle = new IdleCollection(Second, () => _allocated, () => _collections++);
        idle.Tick(_now, QuietFor, () => _matchPlays);

        Run(idle, seconds: 3, bytesPerSecond: (IdleCollection.LoadBytes / 3) - 1);
        Run(idle, seconds: 60, bytesPerSecond: 0);

        Assert.Equal(0, _collections);
    }

    [Fact]
    public void Settings_out_of_range_are_refused_and_the_largest_quiet_time_turns_it_off()
    {
        var server = new PeerGameServer
        {
            IdleCollectionDelay = TimeSpan.MaxValue,
            OldGenerationGrowthBytes = long.MaxValue,
        };
        Assert.Throws<ArgumentOutOfRangeException>(() => server.IdleCollectionDelay = TimeSpan.FromMilliseconds(999));
        Assert.Throws<ArgumentOutOfRangeException>(() => server.OldGenerationGrowthBytes = (1L << 20) - 1);

        var idle = new IdleCollection(Second, () => _allocated, () => _collections++);
        idle.Tick(_now, server.IdleCollectionDelay, () => _matchPlays);
        Run(idle, seconds: 10, bytesPerSecond: 40L << 20, server.IdleCollectionDelay);
        Run(idle, seconds: 3600, bytesPerSecond: 0, server.IdleCollectionDelay);
        Assert.Equal(0, _collections);
    }

    [Fact]
    public void The_old_generation_is_collected_once_for_each_growth_past_the_cap()
    {
        const long Cap = 8L << 20;
        (long Occupied, int Collections) old = (50L << 20, 3);
        var cap = new OldGenerationCap(() => old, () => _collections++);

        // What the last collection left is the base; growth short of the cap is left to the collector.
        Assert.False(cap.Check(Cap));
        old.Occupied += Cap - 1;
        Assert.False(cap.Check(Cap));

        // At the cap one collection starts, and none more until it has grown as much again.
        old.Occupied += 1;
        Assert.True(cap.Check(Cap));
        Assert.False(cap.Check(Cap));

        // The collector's own collection of it sets a new base, lower or higher.
        old = (40L << 20, 4);
        Assert.False(cap.Check(Cap));
        old.Occupied += Cap;
        Assert.True(cap.Check(Cap));
        Assert.Equal(2, _collections);
    }

    /// <summary>Ticks every 10 ms, as a loaded tick may, allocating evenly.</summary>
    private void Run(IdleCollection idle, int seconds, long bytesPerSecond, TimeSpan? quietFor = null)
    {
        for (int i = 0; i < seconds * 100; i++)
        {
            _now += Second / 100;
            _allocated += bytesPerSecond / 100;
            idle.Tick(_now, quietFor ?? QuietFor, () => _matchPlays);
        }
    }
}
