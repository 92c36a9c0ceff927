namespace Tickroom.Engine;

/// <summary>Time as the frames count it, in seconds. It stands still within a frame.</summary>
public sealed class FrameTime
{
    /// <summary>The number of the current frame; the first is 1.</summary>
    public long Frame { get; private set; }

    /// <summary>How fast scaled time runs: 1 is real time, 0 a pause.</summary>
    public float Scale { get; set => field = Math.Max(0, value); } = 1;

    public float Delta { get; private set; }

    public float UnscaledDelta { get; private set; }

    public double Elapsed { get; private set; }

    public double UnscaledElapsed { get; private set; }

    internal void Advance(float delta)
    {
        Frame++;
        UnscaledDelta = delta;
        Delta = delta * Scale;
        UnscaledElapsed += UnscaledDelta;
        Elapsed += Delta;
    }
}
