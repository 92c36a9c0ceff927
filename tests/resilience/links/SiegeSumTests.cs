using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Tickroom.Game;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

/// <summary>
/// Beside a full room of bots, peers that use the bounds of one connection many times over: many connections that
/// never log in, one address that keeps the waiting logins full, one token logged in from many sockets, and bad
/// logins as fast as they can be made. What they may cost is the server's memory and log in all, and no bot's frame.
/// </summary>
public sealed class SiegeSumTests(ITestOutputHelper output)
{
    private const uint RoomID = 1;
    private const long MaxLogBytesPerSecond = 100_000;

    private static readonly int MatchSeconds = TestSetting.Number("TICKROOM_SUM_SECONDS", 3);
    private static readonly int Peers = TestSetting.Number("TICKROOM_SUM_PEERS", 300);
    private static readonly int Renewers = TestSetting.Number("TICKROOM_SUM_RENEWERS", 300);

    // Addresses of 50 sockets each, every one under its share of the waiting logins, that renew from new ports.
    private static readonly int SpreadAddresses = TestSetting.Number("TICKROOM_SUM_SPREAD_ADDRESSES", 4);

    [Fact]
    public async Task Peers_that_never_log_in_stay_on_and_send_out_of_turn_cost_a_bounded_sum()
    {
        await using RelayedMatch rig = await StartAsync();
        using var swarm = new PeerSwarm(rig.Host.Port, Peers, PeerSwarm.Kind.OutOfOrder, _ => IPAddress.Loopback);

        (long growth, double logRate) = await BesiegeAsync(rig, swarm.Pump);

        output.WriteLine($"{swarm.Connections} connections; the server grew by at most {growth >> 20} MB, " +
            $"its log by {logRate / 1000:0.0} kB/s");
        rig.AssertEveryBotPlayedEveryFrame();
        Assert.InRange(growth, long.MinValue, 150L << 20);
        Assert.InRange(logRate, 0, MaxLogBytesPerSecond);
    }

    [Fact]
    public async Task Renewed_requests_from_one_address_leave_room_for_a_player_from_another()
    {
        await using RelayedMatch rig = await StartAsync();
        const ulong Honest = 777;
        const string Token = "honest-0123456789abcdefg";
        await rig.Host.AddUsersAsync(new PipeMsg.UserInfo(Honest, RoomID, "H", "{}", "", Token));
        using var swarm = new PeerSwarm(rig.Host.Port, Renewers, PeerSwarm.Kind.Renewing, _ => IPAddress.Loopback);
        // The host tells the server of each new try, as the lobby does for a player that comes back.
        using var prober = new HonestProber(
            rig.Host.Port, Login(Honest, Token), () => rig.Host.ReconnectUserAsync(Honest, RoomID, Token).Wait());
        using var stop = new CancellationTokenSource();
        Task probing = Task.Run(() => prober.Run(stop.Token));

        (_, double logRate) = await BesiegeAsync(rig, swarm.Pump);
        await stop.CancelAsync();
        await probing;

        output.WriteLine($"{swarm.Connections} connections from one address; the honest player got in on " +
            $"{prober.Successes} of {prober.Tries} tries; the log grew by {logRate / 1000:0.0} kB/s");
        rig.AssertEveryBotPlayedEveryFrame();
        Assert.InRange(prober.Successes, Math.Max(1, prober.Tries / 2.0), int.MaxValue);
        Assert.InRange(logRate, 0, MaxLogBytesPerSecond);
    }

    [Fact]
    public async Task Fifty_logins_with_one_token_close_every_superseded_connection()
    {
        await using RelayedMatch rig = await StartAsync();
        const ulong Shared = 778;
        const string Token = "shared-0123456789abcdefg";
        await rig.Host.AddUsersAsync(new PipeMsg.UserInfo(Shared, RoomID, "S", "{}", "", Token));

        // The server's end of each connection, which comes once the drop has been done, not once it was decided.
        rig.Watch("UdpListener OnPeerDisconnected: 127.0.1.");
        byte[] login = Login(Shared, Token);

        // From addresses of their own, so that each one's lines have a share of their own.
        using var swarm = new PeerSwarm(
            rig.Host.Port, 50, PeerSwarm.Kind.LoginAndHalfSend, i => IPAddress.Parse($"127.0.1.{i + 1}"), login)
        {
            Released = 0,
        };
        int elapsed = 0;
        (long growth, double logRate) = await BesiegeAsync(rig, deltaTimeMS =>
        {
            // One more login every tenth of a second.
            elapsed += (int)deltaTimeMS;
            swarm.Released = Math.Min(50, 1 + (elapsed / 100));
            swarm.Pump(deltaTimeMS);
        });

        output.WriteLine($"{swarm.Connections} logins; {rig.WatchedLines} superseded connections ended, " +
            $"{swarm.Farewells} of them with the library's farewell; the server grew by at most {growth >> 20} MB, " +
            $"its log by {logRate / 1000:0.0} kB/s");
        rig.AssertEveryBotPlayedEveryFrame();
        Assert.Equal(50, swarm.Connections);
        Assert.Equal(49, rig.WatchedLines);

        // Dropped at once, without its admission: the library's farewell would keep it, and what it half sent, for as
        // long as it goes on sending.
        Assert.Equal(0, swarm.Farewells);
        Assert.InRange(growth, long.MinValue, 150L << 20);
        Assert.InRange(logRate, 0, MaxLogBytesPerSecond);
    }

    [Fact]
    public async Task Fresh_logins_get_in_while_every_attack_runs_at_once()
    {
        await using RelayedMatch rig = await StartAsync();
        const ulong Honest = 779;
        const string Token = "honest-0123456789abcdefg";
        await rig.Host.AddUsersAsync(
            new PipeMsg.UserInfo(Honest, RoomID, "H", "{}", "", Token),
            new PipeMsg.UserInfo(Honest + 1, RoomID, "S", "{}", "", Token));
        using var stallers = new PeerSwarm(rig.Host.Port, Peers, PeerSwarm.Kind.OutOfOrder, _ => IPAddress.Loopback);
        using var renewers = new PeerSwarm(rig.Host.Port, Renewers, PeerSwarm.Kind.Renewing, _ => IPAddress.Loopback);
        using var spread = new PeerSwarm(
            rig.Host.Port, 50 * SpreadAddresses, PeerSwarm.Kind.RenewingFromNewPorts, i => IPAddress.Parse($"127.0.3.{(i / 50) + 1}"));
        using var shared = new PeerSwarm(
            rig.Host.Port, 50, PeerSwarm.Kind.LoginAndHalfSend, i => IPAddress.Parse($"127.0.1.{i + 1}"), Login(Honest + 1, Token));
        using var badLogins = new PeerSwarm(
            rig.Host.Port, 200, PeerSwarm.Kind.Login, i => IPAddress.Parse($"127.0.2.{(i % 100) + 1}"), Login(9999, Token));
        PeerSwarm[] attacks = [stallers, renewers, spread, shared, badLogins];
        using var prober = new HonestProber(
            rig.Host.Port, Login(Honest, Token), () => rig.Host.ReconnectUserAsync(Honest, RoomID, Token).Wait());
        using var stop = new CancellationTokenSource();
        Task probing = Task.Run(() => prober.Run(stop.Token));

        (long growth, double logRate) = await BesiegeAsync(rig, deltaTimeMS => Array.ForEach(attacks, swarm => swarm.Pump(deltaTimeMS)));
        await stop.CancelAsync();
        await probing;

        output.WriteLine($"{attacks.Sum(swarm => swarm.Connections)} attacking connections; fresh logins got in on " +
            $"{prober.Successes} of {prober.Tries} tries, which took {prober.SuccessShare:P0} of the probe's time; the " +
            $"server grew by at most {growth >> 20} MB, its log by {logRate / 1000:0.0} kB/s");
        rig.AssertEveryBotPlayedEveryFrame();
        Assert.InRange(prober.Successes, Math.Max(1, prober.Tries * 0.9), int.MaxValue);

        // A try that fails holds the probe for its whole 5 s, one that gets in for a round trip, so the count of tries
        // hides a table that is full most of the time: a login begun at any moment gets in as often as this share.
        Assert.InRange(prober.SuccessShare, 0.9, 1);
        Assert.InRange(logRate, 0, MaxLogBytesPerSecond);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    public async Task Bad_logins_as_fast_as_they_come_write_a_bounded_log(int addresses)
    {
        await using RelayedMatch rig = await StartAsync();
        byte[] login = Login(ZoneRules.MaxPlayers + 1000, "bad-token-0123456789abcd");
        using var swarm = new PeerSwarm(
            rig.Host.Port, 200, PeerSwarm.Kind.Login, i => IPAddress.Parse($"127.0.2.{(i % addresses) + 1}"), login);

        (_, double logRate) = await BesiegeAsync(rig, swarm.Pump);

        output.WriteLine($"{swarm.Connections} bad logins from {addresses} addresses; the log grew by " +
            $"{logRate / 1000:0.0} kB/s");
        rig.AssertEveryBotPlayedEveryFrame();
        Assert.InRange(swarm.Connections, 200, int.MaxValue);
        Assert.InRange(logRate, 0, MaxLogBytesPerSecond);
    }

    private static async Task<RelayedMatch> StartAsync()
    {
        RelayedMatch rig = await RelayedMatch.StartAsync(new(DelayMS: 0), ZoneRules.MaxPlayers, MatchSeconds);
        await rig.PlayUntilAsync("all play", () => rig.Clients.All(client => client.Game?.FramesPlayed > 3));
        return rig;
    }

    /// <summary>Plays the match while the attack runs; the peak growth of the server's memory, and its log's rate.</summary>
    private static async Task<(long Growth, double LogBytesPerSecond)> BesiegeAsync(RelayedMatch rig, Action<uint> attack)
    {
        Process server = rig.Host.Process;
        long baseline = ResidentBytes(server);
        long peak = baseline;
        long logBefore = rig.ServerLogBytes;
        var besieged = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        Task attacking = BotLoop.RunAsync(
            deltaTimeMS =>
            {
                attack(deltaTimeMS);
                peak = Math.Max(peak, ResidentBytes(server));
                return true;
            },
            stop.Token);
        await rig.Match.PlayAsync(CancellationToken.None);
        await stop.CancelAsync();
        await attacking;
        return (peak - baseline, (rig.ServerLogBytes - logBefore) / besieged.Elapsed.TotalSeconds);
    }

    /// <summary>The login record: the user ID, then the token with its length before it.</summary>
    private static byte[] Login(ulong userid, string token)
    {
        var bs = new Core.ByteStream(36);
        bs.WriteUInt64(userid);
        bs.WriteString(token);
        return bs.GetGSBuffer().Memory.ToArray();
    }

    private static long ResidentBytes(Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }

    /// <summary>A player from an address of its own that logs in, waits for the room's answer, and leaves, again and again.</summary>
    private sealed class HonestProber(int port, byte[] login, Action beforeTry) : IDisposable
    {
        private static readonly TimeSpan TryTime = TimeSpan.FromSeconds(5);

        private readonly EventBasedNetListener _events = new();
        private NetManager? _manager;
        private TimeSpan _triedTime;
        private TimeSpan _succeededTime;

        public int Tries { get; private set; }

        public int Successes { get; private set; }

        /// <summary>The part of the time spent in tries that went to the tries that got in.</summary>
        public double SuccessShare => _triedTime > TimeSpan.Zero ? _succeededTime / _triedTime : 0;

        public void Run(CancellationToken stop)
        {
            int answers = 0;
            _events.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                Interlocked.Increment(ref answers);
                reader.Recycle();
            };
            while (!stop.IsCancellationRequested)
            {
                beforeTry();
                _manager = new NetManager(_events) { MtuOverride = Network.UdpDefine.MTU_OVERRIDE, IPv6Enabled = false };
                _manager.Start(IPAddress.Parse("127.0.0.2"), IPAddress.IPv6Any, 0);
                Volatile.Write(ref answers, 0);
                NetPeer peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), Network.UdpDefine.CONNECTION_KEY);
                var began = Stopwatch.StartNew();
                bool sent = false;
                while (began.Elapsed < TryTime && Volatile.Read(ref answers) == 0 && !stop.IsCancellationRequested)
                {
                    if (!sent && peer.ConnectionState == ConnectionState.Connected)
                    {
                        peer.Send(login, DeliveryMethod.ReliableOrdered);
                        sent = true;
                    }

                    _manager.PollEvents();
                    Thread.Sleep(10);
                }

                if (!stop.IsCancellationRequested)
                {
                    (bool gotIn, TimeSpan took) = (Volatile.Read(ref answers) > 0, began.Elapsed);
                    Tries++;
                    Successes += gotIn ? 1 : 0;
                    _triedTime += took;
                    _succeededTime += gotIn ? took : TimeSpan.Zero;
                }

                _manager.Stop();
            }
        }

        public void Dispose() => _manager?.Stop();
    }
}
