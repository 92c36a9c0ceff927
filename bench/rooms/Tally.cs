namespace Tickroom.Bench;

/// <summary>What one thread's players have seen. Missing frames count from the start, the rest on request.</summary>
internal sealed class Tally
{
    public volatile bool IsCounting;

    /// <summary>The players who have had a frame.</summary>
    public volatile int Playing;

    public long Frames { get; private set; }

    public long FrameBytes { get; private set; }

    public long FramesMissing { get; private set; }

    public long Commands { get; private set; }

    /// <summary>The milliseconds between two frames of a room, as its first player receives them.</summary>
    public List<double> ReceivedGaps { get; } = [];

    /// <summary>The same as the server made them, before the transport's next pass sent them.</summary>
    public List<double> MadeGaps { get; } = [];

    public void CountFrame(int bytes, long skipped)
    {
        FramesMissing += skipped;
        if (IsCounting)
        {
            Frames++;
            FrameBytes += bytes;
        }
    }

    /// <summary>A player whose frames have stopped coming misses all that were due since.</summary>
    public void CountSilences(IEnumerable<TimeSpan> sinceFrames) => FramesMissing += sinceFrames
        .Where(silence => silence.TotalSeconds >= 1)
        .Sum(silence => (long)silence.TotalMilliseconds / RoomLink.FrameIntervalMS);

    public void CountGap(double receivedMS, uint madeMS)
    {
        if (IsCounting)
        {
            ReceivedGaps.Add(receivedMS);
            MadeGaps.Add(madeMS);
        }
    }

    public void CountCommand() => Commands += IsCounting ? 1 : 0;
}
