namespace Tickroom.Bench;

/// <summary>What the players of one thread have seen. Missing frames count from the start, the rest on request.</summary>
internal sealed class Tally
{
    public volatile bool IsCounting;

    public long Frames { get; private set; }

    public long FrameBytes { get; private set; }

    public long FramesMissing { get; private set; }

    public long Commands { get; private set; }

    /// <summary>The milliseconds between two frames of a room, as a player receives them.</summary>
    public List<double> Gaps { get; } = [];

    /// <summary>The same as the server made them, before the transport's next pass sent them.</summary>
    public List<double> Steps { get; } = [];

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
    public void CountSilence(TimeSpan sinceFrame)
    {
        if (sinceFrame.TotalSeconds >= 1)
        {
            FramesMissing += (long)sinceFrame.TotalMilliseconds / RoomLink.FrameIntervalMS;
        }
    }

    public void CountGap(double gapMS, uint stepMS)
    {
        if (IsCounting)
        {
            Gaps.Add(gapMS);
            Steps.Add(stepMS);
        }
    }

    public void CountCommand() => Commands += IsCounting ? 1 : 0;
}
