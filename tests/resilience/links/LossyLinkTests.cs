using System.Collections.Concurrent;
using System.Diagnostics;
using Tickroom.Core;
using Tickroom.Network;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

/// <summary>What a player behind a link that loses a fifth of all datagrams sees of the frames, on the ordered channel.</summary>
public sealed class LossyLinkTests(ITestOutputHelper output)
{
    private const int FrameIntervalMS = 50;
    private static readonly int Seconds = TestSetting.Number("TICKROOM_LOSSY_SECONDS", 20);

    // Each lost frame waits for a resend, and the frames behind it for that one.
    private static readonly TimeSpan MaxStall = TimeSpan.FromSeconds(2);

    [Fact]
    public async Task Frames_stall_for_a_bounded_time_and_none_is_lost()
    {
        using var listener = new UdpListener(0);
        var connected = new TaskCompletionSource<INetListenerConnection>();
        listener.OnClientConnected += connection => connected.TrySetResult(connection);
        Assert.True(listener.StartListening());
        using var relay = new UdpRelay(listener.Port, new LinkQuality(DelayMS: 0, Loss: 0.2), seed: 5);
        using var client = new UdpConnection();
        var arrivals = new ConcurrentQueue<(long Ticks, int Frame)>();
        var clock = Stopwatch.StartNew();
        client.OnMessageReceived += bytes => arrivals.Enqueue((clock.ElapsedTicks, BitConverter.ToInt32(bytes)));
        Assert.True(client.Connect("127.0.0.1", relay.Port, 10_000));
        INetListenerConnection server = await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));

        int frames = Seconds * 1000 / FrameIntervalMS;
        for (int frame = 0; frame < frames; frame++)
        {
            byte[] bytes = new byte[64];
            BitConverter.TryWriteBytes(bytes, frame);
            server.Send(new BitStream(bytes, (uint)bytes.Length).GetGSBuffer());
            await Task.Delay(FrameIntervalMS);
        }

        var deadline = Stopwatch.StartNew();
        while (arrivals.Count < frames && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(10);
        }

        (long Ticks, int Frame)[] got = [.. arrivals];
        TimeSpan[] gaps = [.. got.Zip(got.Skip(1), (a, b) => TimeSpan.FromSeconds((b.Ticks - a.Ticks) / (double)Stopwatch.Frequency))];
        TimeSpan longest = gaps.Max();
        output.WriteLine($"{got.Length} of {frames} frames; longest stall {longest.TotalSeconds:0.00} s, " +
            $"{gaps.Count(gap => gap > TimeSpan.FromSeconds(1))} stalls over 1 s");
        Assert.Equal(Enumerable.Range(0, frames), got.Select(arrival => arrival.Frame));
        Assert.InRange(longest, TimeSpan.Zero, MaxStall);
    }
}
