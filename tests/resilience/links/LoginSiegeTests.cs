using System.Diagnostics;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

public sealed class LoginSiegeTests(ITestOutputHelper output)
{
    private const long MaxGrowthBytes = 100L << 20;

    private static readonly int MatchSeconds = TestSetting.Number("TICKROOM_SIEGE_SECONDS", 3);
    private static readonly int Stallers = TestSetting.Number("TICKROOM_SIEGE_STALLERS", 200);
    private static readonly int HalfSenders = TestSetting.Number("TICKROOM_SIEGE_HALF_SENDERS", 30);
    private static readonly bool ComesBack = TestSetting.Number("TICKROOM_SIEGE_COMEBACK", 0) != 0;

    // The server's time for a login, the silence after which a peer counts itself dropped, and some to spare.
    private static readonly TimeSpan LastDropWait = TimeSpan.FromSeconds(5 + (LoginSiege.SilenceMS / 1000) + 5);

    [Fact]
    public async Task Peers_that_never_log_in_are_dropped_and_cost_a_full_room_no_frame()
    {
        await using RelayedMatch rig = await RelayedMatch.StartAsync(new(DelayMS: 0), ZoneRules.MaxPlayers, MatchSeconds);
        await rig.PlayUntilAsync("all play", () => rig.Clients.All(client => client.Game?.FramesPlayed > 3));
        Process server = rig.Host.Process;
        long baseline = ResidentBytes(server);
        long peak = baseline;

        using var siege = new LoginSiege(rig.Host.Port, Stallers, HalfSenders, ComesBack);
        using var stop = new CancellationTokenSource();
        var besieged = Stopwatch.StartNew();
        Task attack = BotLoop.RunAsync(
            deltaTimeMS =>
            {
                siege.Pump(deltaTimeMS);
                peak = Math.Max(peak, ResidentBytes(server));
                return true;
            },
            stop.Token);
        await rig.Match.PlayAsync(CancellationToken.None);
        await stop.CancelAsync();
        await attack;

        siege.Stop();
        var lastDrops = Stopwatch.StartNew();
        var sincePump = Stopwatch.StartNew();
        while (siege.StillOn > 0 && lastDrops.Elapsed < LastDropWait)
        {
            // In real time: the peers count their silence in what they are told has passed.
            siege.Pump((uint)sincePump.ElapsedMilliseconds);
            sincePump.Restart();
            peak = Math.Max(peak, ResidentBytes(server));
            await Task.Delay(10);
        }

        output.WriteLine($"{siege.Connections} connections in {besieged.Elapsed.TotalSeconds:0} s, " +
            $"{siege.Dropped} dropped; the server grew from {baseline >> 20} MB by at most {(peak - baseline) >> 20} MB");
        rig.AssertEveryBotPlayedEveryFrame();
        Assert.InRange(siege.Connections, Stallers + HalfSenders, int.MaxValue);
        Assert.InRange(siege.Dropped, siege.Connections * 0.99, siege.Connections);
        Assert.InRange(peak - baseline, long.MinValue, MaxGrowthBytes);
    }

    private static long ResidentBytes(Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }
}
