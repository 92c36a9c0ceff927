using System.Diagnostics;
using Tickroom.Network;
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

    // A request sent before the stop may still be accepted this long after it, by a server that is behind: the
    // library asks again every 200 ms, a hundred times.
    private static readonly TimeSpan LateAcceptWait = TimeSpan.FromMilliseconds(UdpDefine.RECONNECT_DELAY * UdpDefine.MAX_CONNECT_ATTEMPTS);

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
        var stopped = Stopwatch.StartNew();
        var sinceLastConnection = Stopwatch.StartNew();
        var sincePump = Stopwatch.StartNew();
        int connections = siege.Connections;
        while (siege.StillOn > 0 && sinceLastConnection.Elapsed < LastDropWait
            && stopped.Elapsed < LateAcceptWait + LastDropWait)
        {
            // In real time: the peers count their silence in what they are told has passed.
            siege.Pump((uint)sincePump.ElapsedMilliseconds);
            sincePump.Restart();
            peak = Math.Max(peak, ResidentBytes(server));

            // The wait for a connection's drop runs from the connection, not from the stop.
            if (siege.Connections != connections)
            {
                connections = siege.Connections;
                sinceLastConnection.Restart();
            }

            await Task.Delay(10);
        }

        output.WriteLine($"{siege.Connections} connections in {besieged.Elapsed.TotalSeconds:0} s, " +
            $"{siege.Dropped} dropped; the server grew from {baseline >> 20} MB by at most {(peak - baseline) >> 20} MB, " +
            $"and held {(ResidentBytes(server) - baseline) >> 20} MB more at the end");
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
