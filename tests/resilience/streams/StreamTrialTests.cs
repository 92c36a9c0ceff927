using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Tickroom.Core;
using Tickroom.Network;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

/// <summary>Alone, so that the memory of this process is the trial's own.</summary>
[CollectionDefinition(nameof(StreamTrialTests), DisableParallelization = true)]
public sealed class StreamTrialCollection;

/// <summary>
/// Clients of the TCP server, the WebSocket listener, the lobby and an RPC server as an attacker would be, each while
/// a full room plays a match: what they pin and how much log they cause stays bounded, and the room misses no frame.
/// </summary>
[Collection(nameof(StreamTrialTests))]
public sealed class StreamTrialTests(ITestOutputHelper output)
{
    private const long MaxPinnedBytes = 256L << 20;
    private const int MaxLogBytesPerSecond = 100_000;
    private const int CopyBytes = 32 * 1024;
    private const int MaxFrameBytes = InternalRPCClientImpl.DEFAULT_MAX_FRAME_BYTES;
    private const byte RpcHandshakeReplyType = 0;

    // What a log file adds to each line: "[thread] yyyy-MM-dd HH:mm:ss " and the line feed.
    private const int LinePrefixBytes = 28;

    private static readonly int MatchSeconds = TestSetting.Number("TICKROOM_STREAMS_SECONDS", 4);
    private static readonly int WebSocketReaders = TestSetting.Number("TICKROOM_STREAMS_WS_CLIENTS", 100);
    private static readonly int TcpReaders = TestSetting.Number("TICKROOM_STREAMS_TCP_CLIENTS", 50);

    public enum Row
    {
        TcpConnectAndReset,
        WebSocketBadVersion,
        WebSocketUpgradeThenClose,
        LobbyGarbage,
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Clients_that_never_read_pin_a_bounded_amount_while_one_that_reads_keeps_up(bool webSocket)
    {
        int deaf = webSocket ? WebSocketReaders : TcpReaders;
        Pinned pinned = await DuringAFullMatch(
            (_, stop) => webSocket ? CopiesOverWebSocket(deaf, stop) : CopiesOverTcp(deaf, stop));

        output.WriteLine($"{deaf} {(webSocket ? "WebSocket" : "TCP")} clients that never read, a {CopyBytes} B copy to "
            + $"each at 100 Hz: {pinned.Ticks} copies, at most {pinned.PeakBacklog >> 20} MB waiting in all, this "
            + $"process grew by at most {pinned.PeakGrowth >> 20} MB, {pinned.Dropped} dropped; the reader got "
            + $"{pinned.ReaderGot} of {pinned.Ticks}");
        Assert.InRange(pinned.PeakBacklog, 0, MaxPinnedBytes);
        Assert.InRange(pinned.PeakGrowth, long.MinValue, MaxPinnedBytes);
        Assert.Equal(pinned.Ticks, pinned.ReaderGot);
    }

    [Fact]
    public async Task A_handshake_reply_at_the_frame_bound_closes_the_channel_and_keeps_the_client_small()
    {
        (long growth, bool closed, TimeSpan took, string[] errors) = await DuringAFullMatch((_, _) => HugeHandshakeReply());

        output.WriteLine($"a {MaxFrameBytes >> 20} MiB handshake reply of 4-byte names: the client grew by at most "
            + $"{growth >> 20} MB and {(closed ? "closed" : "kept")} the channel after {took.TotalMilliseconds:0} ms");
        Assert.True(closed);
        Assert.Contains(errors, line => line.EndsWith("methods over the most:4096", StringComparison.Ordinal));
        Assert.InRange(growth, long.MinValue, MaxPinnedBytes);
    }

    [Theory]
    [InlineData(Row.TcpConnectAndReset)]
    [InlineData(Row.WebSocketBadVersion)]
    [InlineData(Row.WebSocketUpgradeThenClose)]
    [InlineData(Row.LobbyGarbage)]
    public async Task What_attackers_cause_is_logged_at_a_bounded_rate(Row row)
    {
        (int attempts, long logBytes, TimeSpan took) = await DuringAFullMatch((host, stop) => Flood(row, host, stop));

        double seconds = took.TotalSeconds;
        output.WriteLine($"{row}: {attempts / seconds:0}/s for {seconds:0.0} s, {logBytes / seconds / 1000:0.0} kB/s "
            + "of log");
        Assert.InRange(attempts, 100, int.MaxValue);
        Assert.InRange(logBytes / seconds, 0, MaxLogBytesPerSecond);
    }

    private static async Task<T> DuringAFullMatch<T>(Func<GameServerHost, CancellationToken, Task<T>> attack)
    {
        await using RelayedMatch rig = await RelayedMatch.StartAsync(new(DelayMS: 0), ZoneRules.MaxPlayers, MatchSeconds);
        await rig.PlayUntilAsync("all play", () => rig.Clients.All(client => client.Game?.FramesPlayed > 3));
        using var stop = new CancellationTokenSource();
        Task<T> attacking = Task.Run(() => attack(rig.Host, stop.Token));
        await rig.Match.PlayAsync(CancellationToken.None);
        await stop.CancelAsync();
        T result = await attacking.WaitAsync(Wait.Deadline);
        rig.AssertEveryBotPlayedEveryFrame();
        return result;
    }

    private static long ResidentBytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static async Task<Pinned> CopiesOverWebSocket(int deafCount, CancellationToken stop)
    {
        string authority = $"127.0.0.1:{FreePort.Next()}";
        using var listener = new WSListener($"http://{authority}/");
        var accepted = new System.Collections.Concurrent.ConcurrentQueue<WSClientConnection>();
        listener.OnClientConnected += accepted.Enqueue;

        // The reader first, so that it is the first accepted.
        List<ClientWebSocket> clients = [];
        for (int i = 0; i <= deafCount; i++)
        {
            var client = new ClientWebSocket();
            await client.ConnectAsync(new Uri($"ws://{authority}/"), default);
            clients.Add(client);
            Wait.Until(() => accepted.Count == i + 1);
        }

        WSClientConnection[] connections = [.. accepted];
        long readerGot = 0;
        Task reading = ReadWebSocket(clients[0], () => Interlocked.Increment(ref readerGot));
        Pinned pinned = await Copy(
            stop,
            connections,
            (to, bytes) => _ = to.Send(bytes),
            to => to.IsConnected,
            () => listener.SendBacklogBytesInAll,
            () => Interlocked.Read(ref readerGot));
        clients.ForEach(client => client.Abort());
        await reading.WaitAsync(Wait.Deadline);
        clients.ForEach(client => client.Dispose());
        return pinned;
    }

    private static async Task ReadWebSocket(ClientWebSocket client, Action onMessage)
    {
        byte[] scratch = new byte[64 * 1024];
        try
        {
            while (true)
            {
                ValueWebSocketReceiveResult result = await client.ReceiveAsync(scratch.AsMemory(), default);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                if (result.EndOfMessage)
                {
                    onMessage();
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Aborted at the end.
        }
    }

    private static async Task<Pinned> CopiesOverTcp(int deafCount, CancellationToken stop)
    {
        using var server = new TcpServer(0, 0, IPAddress.Loopback);
        var accepted = new System.Collections.Concurrent.ConcurrentQueue<INetListenerConnection>();
        server.OnClientConnected += accepted.Enqueue;
        Assert.True(server.StartListening());
        List<TcpClient> deaf = [];
        for (int i = 0; i < deafCount; i++)
        {
            deaf.Add(new TcpClient("127.0.0.1", server.Port));
        }

        Wait.Until(() => accepted.Count == deafCount);
        using var readerClient = new TcpClient("127.0.0.1", server.Port);
        Wait.Until(() => accepted.Count == deafCount + 1);
        INetListenerConnection[] connections = [.. accepted];
        long readerBytes = 0;
        Task reading = Task.Run(() =>
        {
            byte[] scratch = new byte[256 * 1024];
            try
            {
                while (readerClient.GetStream().Read(scratch) is > 0 and int count)
                {
                    Interlocked.Add(ref readerBytes, count);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Closed at the end.
            }
        });

        Pinned pinned = await Copy(
            stop,
            connections,
            (to, bytes) => to.Send(bytes),
            to => to.IsConnected,
            () => server.SendBacklogBytesInAll,
            () => Interlocked.Read(ref readerBytes) / CopyBytes);
        server.Stop();
        deaf.ForEach(client => client.Dispose());
        readerClient.Dispose();
        await reading.WaitAsync(Wait.Deadline);
        return pinned;
    }

    /// <summary>A fresh copy to every client that is still connected, 100 times a second, until stopped.</summary>
    private static async Task<Pinned> Copy<TConnection>(
        CancellationToken stop,
        TConnection[] connections,
        Action<TConnection, GSBuffer> send,
        Func<TConnection, bool> isConnected,
        Func<long> backlog,
        Func<long> readerGot)
    {
        long baseline = ResidentBytes(), peakGrowth = 0, peakBacklog = 0;
        int ticks = 0;
        var clock = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            foreach (TConnection connection in connections.Where(isConnected))
            {
                send(connection, new GSBuffer(new byte[CopyBytes], 0, CopyBytes));
            }

            ticks++;
            peakBacklog = Math.Max(peakBacklog, backlog());
            peakGrowth = Math.Max(peakGrowth, ResidentBytes() - baseline);
            TimeSpan next = TimeSpan.FromMilliseconds(10 * ticks) - clock.Elapsed;
            if (next > TimeSpan.Zero)
            {
                await Task.Delay(next, CancellationToken.None);
            }
        }

        // What was sent is read before the count is taken.
        var drained = Stopwatch.StartNew();
        while (readerGot() < ticks && drained.Elapsed < Wait.Deadline)
        {
            await Task.Delay(10, CancellationToken.None);
        }

        int dropped = connections.Count(connection => !isConnected(connection));
        return new Pinned(ticks, peakBacklog, peakGrowth, dropped, readerGot());
    }

    private static async Task<(long Growth, bool Closed, TimeSpan Took, string[] Errors)> HugeHandshakeReply()
    {
        using var log = new LogCapture();
        using var rpcServer = new TcpListener(IPAddress.Loopback, 0);
        rpcServer.Start();
        var client = new InternalRPCClientImpl();
        long baseline = ResidentBytes(), peak = 0;
        Task<IInternalRPCChannel> connecting = client.ConnectAsync("127.0.0.1", (ushort)((IPEndPoint)rpcServer.LocalEndpoint).Port);
        using TcpClient server = await rpcServer.AcceptTcpClientAsync();
        IInternalRPCChannel channel = await connecting;

        // 4.2 million distinct 4-byte names fill a reply at the bound.
        int count = (MaxFrameBytes - 13) / 8;
        byte[] reply = new byte[MaxFrameBytes + 4];
        var bytes = reply.AsSpan();
        BitConverter.TryWriteBytes(bytes, MaxFrameBytes);
        bytes[4] = RpcHandshakeReplyType;
        BitConverter.TryWriteBytes(bytes[5..], 0xFFFF_FFFF_FFFF_0315UL);
        BitConverter.TryWriteBytes(bytes[13..], count);
        for (int i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(bytes[(17 + (8 * i))..], 4);
            BitConverter.TryWriteBytes(bytes[(21 + (8 * i))..], i);
        }

        var took = Stopwatch.StartNew();
        Task writing = server.GetStream().WriteAsync(reply).AsTask();
        while (channel.IsConnected && took.Elapsed < Wait.Deadline)
        {
            peak = Math.Max(peak, ResidentBytes() - baseline);
            await Task.Delay(5);
        }

        took.Stop();
        await writing.ContinueWith(_ => { });
        client.Disconnect();
        return (peak, !channel.IsConnected, took.Elapsed, log.Errors);
    }

    private static async Task<(int Attempts, long LogBytes, TimeSpan Took)> Flood(
        Row row, GameServerHost host, CancellationToken stop)
    {
        using var target = new Target(row, host);
        using var log = new LogCapture();
        int attempts = 0;
        var took = Stopwatch.StartNew();
        Task[] attackers = [.. Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await target.AttackOnceAsync();
                Interlocked.Increment(ref attempts);
            }
        }))];
        await Task.WhenAll(attackers);
        took.Stop();
        long logBytes = log.Logs.Concat(log.Errors).Sum(line => Encoding.UTF8.GetByteCount(line) + LinePrefixBytes);
        return (attempts, logBytes, took.Elapsed);
    }

    /// <summary>A server of one row of the table, and what one attacker does to it once.</summary>
    private sealed class Target : IDisposable
    {
        private const string BadVersion = "Connection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 8\r\n"
            + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n";

        private readonly Row _row;
        private readonly IDisposable _server;
        private readonly int _port;

        public Target(Row row, GameServerHost host)
        {
            _row = row;
            switch (row)
            {
                case Row.TcpConnectAndReset:
                    var tcp = new TcpServer(0, 0, IPAddress.Loopback);
                    Assert.True(tcp.StartListening());
                    (_server, _port) = (tcp, tcp.Port);
                    break;
                case Row.LobbyGarbage:
                    var lobby = new Lobby(host, new LobbyOptions());
                    (_server, _port) = (lobby, lobby.Port);
                    break;
                default:
                    _port = FreePort.Next();
                    _server = new WSListener($"http://127.0.0.1:{_port}/");
                    break;
            }
        }

        public async Task AttackOnceAsync()
        {
            if (_row == Row.WebSocketUpgradeThenClose)
            {
                using var client = new ClientWebSocket();
                await client.ConnectAsync(new Uri($"ws://127.0.0.1:{_port}/"), default);
                client.Abort();
                return;
            }

            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(IPAddress.Loopback, _port);
            switch (_row)
            {
                case Row.TcpConnectAndReset:
                    socket.LingerState = new LingerOption(true, 0);
                    break;
                case Row.WebSocketBadVersion:
                    await socket.SendAsync(Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1:{_port}\r\n{BadVersion}"));
                    await socket.ReceiveAsync(new byte[256]);
                    break;
                default:
                    // And no more: garbage that reads as the start of a long packet would wait for the rest.
                    await socket.SendAsync(RandomNumberGenerator.GetBytes(24));
                    socket.Shutdown(SocketShutdown.Send);
                    while (await socket.ReceiveAsync(new byte[256]) > 0)
                    {
                    }

                    break;
            }
        }

        public void Dispose() => _server.Dispose();
    }

    private sealed record Pinned(int Ticks, long PeakBacklog, long PeakGrowth, int Dropped, long ReaderGot);
}
