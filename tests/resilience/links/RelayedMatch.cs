using System.Collections.Concurrent;
using System.Text;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;

namespace Tickroom.Resilience.Tests;

/// <summary>A game-server process, and a match of bots that reach it through a relay.</summary>
internal sealed class RelayedMatch : IAsyncDisposable
{
    private const int LinesShown = 60;

    // One for all matches, since they run side by side.
    private static readonly LogCapture ClientLog = new();

    private readonly ServerLog _serverLog;

    private RelayedMatch(GameServerHost host, ServerLog serverLog, LinkQuality link, LobbyOptions options)
    {
        (Host, _serverLog) = (host, serverLog);
        Relay = new UdpRelay(host.Port, link, TestSetting.Number("TICKROOM_RELAY_SEED", 1));
        Match = new BotMatch(host, options with { PublicGamePort = Relay.Port });
        Clients = [.. Match.Bots.Select(bot => bot.Client)];
    }

    public GameServerHost Host { get; }

    public UdpRelay Relay { get; }

    public BotMatch Match { get; }

    public ZoneClient[] Clients { get; }

    public bool ServerHasKicked => _serverLog.HasKicked;

    /// <summary>What the server has written to its log so far, in bytes.</summary>
    public long ServerLogBytes => _serverLog.Bytes;

    /// <summary>The lines of the server's log, from now on, that hold <see cref="Watch"/>'s text.</summary>
    public int WatchedLines => _serverLog.Watched;

    public void Watch(string text) => _serverLog.WatchedText = text;

    public static async Task<RelayedMatch> StartAsync(LinkQuality link, int bots, int seconds)
    {
        ClientLog.Clear();
        var serverLog = new ServerLog();
        GameServerHost host = await GameServerHost.StartAsync(FreePort.Next(), serverLog);
        return new RelayedMatch(host, serverLog, link, new LobbyOptions { RoomSize = bots, MatchSeconds = seconds });
    }

    public void AssertEveryBotPlayedEveryFrame()
    {
        string[] faults = [.. Match.FindFaults()];
        Assert.True(faults.Length == 0, Explain(faults));
    }

    /// <summary>Plays a match that is far from its end until the condition holds, on the bots' thread.</summary>
    public async Task PlayUntilAsync(string what, Func<bool> condition)
    {
        using var stop = new CancellationTokenSource(Wait.Deadline);
        bool met = false;
        await Match.PlayAsync(stop.Token, () =>
        {
            if (met |= condition())
            {
                stop.Cancel();
            }
        });
        Assert.True(met, Explain($"Gave up waiting until {what}"));
    }

    public async ValueTask DisposeAsync()
    {
        Match.Dispose();
        Relay.Dispose();
        await Host.DisposeAsync();
    }

    private string Explain(params string[] faults) => string.Join(
        '\n', [.. faults, "Server:", .. _serverLog.Lines, "Clients:", .. ClientLog.Errors.TakeLast(LinesShown)]);

    private sealed class ServerLog : TextWriter
    {
        public volatile bool HasKicked;
        public volatile string? WatchedText;
        private long _bytes;
        private int _watched;

        public long Bytes => Interlocked.Read(ref _bytes);

        public int Watched => Volatile.Read(ref _watched);

        public ConcurrentQueue<string?> Lines { get; } = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            if (value?.EndsWith("kick user", StringComparison.Ordinal) == true)
            {
                HasKicked = true;
            }

            Interlocked.Add(ref _bytes, Encoding.GetByteCount(value ?? "") + 1);
            if (WatchedText is { } text && value?.Contains(text, StringComparison.Ordinal) == true)
            {
                Interlocked.Increment(ref _watched);
            }

            Lines.Enqueue(value);
            if (Lines.Count > LinesShown)
            {
                Lines.TryDequeue(out _);
            }
        }
    }
}
