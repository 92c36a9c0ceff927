using System.Diagnostics;
using System.Net;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

/// <summary>
/// One game server besieged again and again, each time beside a new match of bots: what a siege took must come back
/// once the attackers have gone, or the next siege starts from higher up and the server's memory climbs without end.
/// </summary>
public sealed class RepeatedSiegeTests(ITestOutputHelper output)
{
    // The siege ends with the match. The server gives back what it took 30 s after the load has gone.
    private static readonly int Sieges = TestSetting.Number("TICKROOM_REPEAT_SIEGES", 1);
    private static readonly int SiegeSeconds = TestSetting.Number("TICKROOM_REPEAT_SECONDS", 3);
    private static readonly int IdleSeconds = TestSetting.Number("TICKROOM_REPEAT_IDLE_SECONDS", 50);
    private static readonly int Stallers = TestSetting.Number("TICKROOM_REPEAT_STALLERS", 300);
    private static readonly int Peers = TestSetting.Number("TICKROOM_REPEAT_PEERS", 300);
    private static readonly int Renewers = TestSetting.Number("TICKROOM_REPEAT_RENEWERS", 300);

    // What the server may keep of a siege: code compiled for it, the library's pools, the collector's young budgets.
    private const long GivenBackWithin = 40L << 20;

    [Fact]
    public async Task Sieges_one_after_another_leave_an_idle_server_no_larger_than_one()
    {
        await using GameServerHost host = await GameServerHost.StartAsync(FreePort.Next(), TextWriter.Null);
        long before = ResidentBytes(host.Process);
        var idle = new long[Sieges];
        for (int i = 0; i < Sieges; i++)
        {
            long peak = await BesiegeAsync(host);
            (idle[i], double seconds) = await IdleAsync(host.Process, before);
            output.WriteLine($"siege {i + 1}: the server grew from {before >> 20} MB to at most {peak >> 20} MB, " +
                $"and held {idle[i] >> 20} MB {seconds:0} s after it ({Environment.ProcessorCount} cores, load " +
                $"average {LoadAverage()})");
        }

        // What one siege took comes back, so the last leaves no more than the first did, and the server's idle size
        // is close to what it was before any.
        Assert.InRange(idle[^1], long.MinValue, idle[0] + (16L << 20));
        Assert.InRange(idle[^1], long.MinValue, before + GivenBackWithin);
    }

    /// <summary>Every kind of peer that never logs in, beside a match of bots that must play every frame.</summary>
    /// <returns>The most memory that the server held meanwhile.</returns>
    private static async Task<long> BesiegeAsync(GameServerHost host)
    {
        using var match = new BotMatch(host, new LobbyOptions { MatchSeconds = SiegeSeconds });
        using var stallers = new LoginSiege(host.Port, Stallers, halfSenders: Stallers / 10, comesBack: true);
        using var staying = new PeerSwarm(host.Port, Peers, PeerSwarm.Kind.OutOfOrder, _ => IPAddress.Loopback);
        using var renewing = new PeerSwarm(
            host.Port, Renewers, PeerSwarm.Kind.Renewing, i => IPAddress.Parse($"127.0.3.{(i % 100) + 1}"));
        using var badLogins = new PeerSwarm(
            host.Port, 100, PeerSwarm.Kind.Login, i => IPAddress.Parse($"127.0.4.{i + 1}"), BadLogin());
        long peak = 0;
        using var stop = new CancellationTokenSource();
        Task attacking = BotLoop.RunAsync(
            deltaTimeMS =>
            {
                stallers.Pump(deltaTimeMS);
                staying.Pump(deltaTimeMS);
                renewing.Pump(deltaTimeMS);
                badLogins.Pump(deltaTimeMS);
                peak = Math.Max(peak, ResidentBytes(host.Process));
                return true;
            },
            stop.Token);
        await match.PlayAsync(CancellationToken.None);
        await stop.CancelAsync();
        await attacking;

        string[] faults = [.. match.FindFaults()];
        Assert.True(faults.Length == 0, string.Join('\n', faults));
        return peak;
    }

    /// <summary>
    /// The server's memory once it has given back what the siege took, or when the attackers have been gone for
    /// <see cref="IdleSeconds"/>.
    /// </summary>
    private static async Task<(long Resident, double Seconds)> IdleAsync(Process server, long before)
    {
        var idle = Stopwatch.StartNew();
        long resident;
        while ((resident = ResidentBytes(server)) > before + GivenBackWithin
            && idle.Elapsed < TimeSpan.FromSeconds(IdleSeconds))
        {
            await Task.Delay(100);
        }

        return (resident, idle.Elapsed.TotalSeconds);
    }

    /// <summary>A login of a user that the server has never heard of.</summary>
    private static byte[] BadLogin()
    {
        var bs = new Core.ByteStream(36);
        bs.WriteUInt64(ZoneRules.MaxPlayers + 1000);
        bs.WriteString("bad-token-0123456789abcd");
        return bs.GetGSBuffer().Memory.ToArray();
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    private static long ResidentBytes(Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }
}
