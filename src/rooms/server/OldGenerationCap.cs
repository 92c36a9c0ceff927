namespace Tickroom.Rooms;

/// <summary>
/// Starts a background collection of the old generation once it has grown by a set amount since the last one. Under a
/// steady load, what lives a little too long for the young collections goes on to the old generation and dies there;
/// the collector's own budget for that generation lets it pile up for minutes, and the process's memory with it. A
/// background collection lets the room ticks run on while it marks, and its free space takes what comes next. Called
/// by the server's tick, on its thread, about once a second.
/// </summary>
internal sealed class OldGenerationCap(Func<(long Occupied, int Collections)> oldGeneration, Action collect)
{
    private long _occupiedAfterLast = -1;
    private int _collections = -1;

    public OldGenerationCap()
        : this(ReadOldGeneration, () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false))
    {
    }

    /// <returns>Whether it started a collection.</returns>
    public bool Check(long growthBytes)
    {
        (long occupied, int collections) = oldGeneration();
        if (collections != _collections)
        {
            // The first reading after a collection of the old generation is what that collection left.
            (_occupiedAfterLast, _collections) = (occupied, collections);
            return false;
        }

        if (occupied - _occupiedAfterLast < growthBytes)
        {
            return false;
        }

        collect();

        // Counted as done, in case the collector declines: the next waits for as much growth again.
        _occupiedAfterLast = occupied;
        return true;
    }

    private static (long, int) ReadOldGeneration()
    {
        GCMemoryInfo info = GC.GetGCMemoryInfo();
        GCGenerationInfo old = info.GenerationInfo[GC.MaxGeneration];
        return (old.SizeAfterBytes - old.FragmentationAfterBytes, GC.CollectionCount(GC.MaxGeneration));
    }
}
