using System.Runtime;

namespace Tickroom.Rooms;

/// <summary>
/// Collects the garbage once after a load has gone: a blocking collection of every generation that compacts the large
/// objects too and hands back to the system what the load made the collector take. An idle process allocates next to
/// nothing, so the collector by itself seldom looks at its old generation again, and a server would keep for ever the
/// most that a burst of work once needed. It waits while a match plays, since it holds up every room for as long as it
/// moves what is alive, and a match's frames would come late. Called by the server's tick, on its thread.
/// </summary>
internal sealed class IdleCollection(long ticksPerSecond, Func<long> allocatedBytes, Action collect)
{
    /// <summary>What a load must have allocated since the last collection for its end to be worth one.</summary>
    public const long LoadBytes = 32L << 20;

    /// <summary>The load has gone when a second allocates at most this share of the busiest second since then.</summary>
    public const int QuietShare = 10;

    private long _sampledAt = long.MinValue;
    private long _allocatedThen;
    private long _sinceCollection;
    private long _busiestPerSample;
    private long _quietSince;

    public IdleCollection()
        : this(Core.Clock.Provider.TimestampFrequency, () => GC.GetTotalAllocatedBytes(), CollectAll)
    {
    }

    /// <param name="matchPlays">Read only when a collection is due; while it holds, the collection waits.</param>
    /// <returns>Whether it collected now.</returns>
    public bool Tick(long timestamp, TimeSpan quietFor, Func<bool> matchPlays)
    {
        if (_sampledAt == long.MinValue)
        {
            (_sampledAt, _allocatedThen, _quietSince) = (timestamp, allocatedBytes(), timestamp);
            return false;
        }

        if (timestamp - _sampledAt < ticksPerSecond)
        {
            return false;
        }

        // Per sample of about a second: the ticks of a busy server come late, which only makes the samples longer.
        long allocated = allocatedBytes();
        long perSample = (long)((allocated - _allocatedThen) * ((double)ticksPerSecond / (timestamp - _sampledAt)));
        _sinceCollection += allocated - _allocatedThen;
        (_sampledAt, _allocatedThen) = (timestamp, allocated);
        _busiestPerSample = Math.Max(_busiestPerSample, perSample);
        if (perSample * QuietShare > _busiestPerSample)
        {
            _quietSince = timestamp;
            return false;
        }

        if (_sinceCollection < LoadBytes || timestamp - _quietSince < quietFor.TotalSeconds * ticksPerSecond
            || matchPlays())
        {
            return false;
        }

        collect();

        // The next collection waits for the next load and its end.
        (_sinceCollection, _busiestPerSample, _quietSince) = (0, 0, timestamp);
        return true;
    }

    private static void CollectAll()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
