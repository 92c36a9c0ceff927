using System.Diagnostics;

namespace Tickroom.Bench;

/// <summary>What one server process did under a steady load.</summary>
internal sealed class LoadResult(Tally[] tallies, TimeSpan window, TimeSpan cpu, long peakBytes)
{
    // The runtime recompiles hot code, and the frame histories fill.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(8);

    private readonly long _frames = tallies.Sum(tally => tally.Frames);

    public double FramesPerSecond => _frames / window.TotalSeconds;

    public double CommandsPerSecond => tallies.Sum(tally => tally.Commands) / window.TotalSeconds;

    public double FrameBytes => (double)tallies.Sum(tally => tally.FrameBytes) / _frames;

    public long FramesMissing => tallies.Sum(tally => tally.FramesMissing);

    /// <summary>Of all the server's threads, in the kernel too, for each frame that a player received.</summary>
    public double CpuMicrosPerFrame => cpu.TotalMicroseconds / _frames;

    public double ReceivedGapP99MS { get; } = P99(tallies.SelectMany(tally => tally.ReceivedGaps));

    public double MadeGapP99MS { get; } = P99(tallies.SelectMany(tally => tally.MadeGaps));

    /// <summary>The most since the process started.</summary>
    public double ResidentMB => peakBytes / 1e6;

    public static async Task<LoadResult> MeasureAsync(Process server, int port, ulong[] users, int seconds)
    {
        await using var swarm = new Swarm(users, port);
        await swarm.PlayingAsync(users.Length);
        await Task.Delay(WarmUp);

        TimeSpan cpuBefore = server.TotalProcessorTime;
        var window = Stopwatch.StartNew();
        swarm.Count(true);
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        swarm.Count(false);
        window.Stop();
        server.Refresh();
        (TimeSpan cpu, long peakBytes) = (server.TotalProcessorTime - cpuBefore, server.PeakWorkingSet64);

        await swarm.DisposeAsync();
        return new LoadResult(swarm.Tallies, window.Elapsed, cpu, peakBytes);
    }

    private static double P99(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted is [] ? throw new IOException("no frames have arrived") : sorted[(int)(sorted.Length * 0.99)];
    }
}
