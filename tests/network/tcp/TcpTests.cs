/*
 * Tests the TCP client, server and session base class over real loopback sockets: connecting,
 * disconnecting, time-outs, send limits and logging. Served runs a server and pairs each client it
 * connects with the server's peer, whose Inbox records bytes and disconnects; plain TcpClient
 * sockets play the clients that do not read. Time-outs follow the fake clock, so a test moves it
 * by hand, often in small steps inside Wait.Until while other threads catch up. A WatchedBuffer
 * counts its releases, and the rule throughout is exactly one release for each buffer, however the
 * sending ends.
 */
using System.Net;
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network.Tests;

public sealed class TcpTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly FakeClock _clock = new();

    /// <summary>
    /// Servers and clients that a test holds with using are gone before this runs, so the clock and
    /// the log outlast them.
    /// </summary>
    public void Dispose()
    {
        _clock.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Client_reports_latency_and_its_own_disconnect_once_on_the_calling_thread()
    {
        using var server = new Served(Transport.Tcp);
        INetConnection client = server.NewClient();
        var inbox = Inbox.Of(client);
        List<int> latencies = [];
        client.OnLatencyUpdate += latencies.Add;

        // A refused connect returns false and logs, but reports neither a latency nor a
        // disconnect: the lists below hold just what the second connect caused.
        Assert.False(client.Connect(Served.Host, FreePort.Next(), 1000));
        Assert.True(client.Connect(Served.Host, server.Port, 1000));
        client.Disconnect();
        client.Disconnect();

        Assert.StartsWith("TCPConnection Connect error: System.Net.Sockets.", Assert.Single(_log.Errors));
        // The fake clock stands still during the connect, so the one latency reported is 0 ms.
        Assert.Equal([0], latencies);
        Assert.Equal(1, inbox.Disconnects);
        Assert.Equal([Thread.CurrentThread], inbox.Threads);
    }

    [Fact]
    public void Connect_times_out_when_the_server_never_answers()
    {
        // Once the backlog is full, further requests go unanswered.
        using var deaf = new TcpListener(IPAddress.Loopback, 0);
        deaf.Start(backlog: 0);
        int port = ((IPEndPoint)deaf.LocalEndpoint).Port;
        using TcpClient filler = new(Served.Host, port);
        using var client = new TCPConnection();

        // Connect blocks its caller, so it runs on another thread while this one moves the clock.
        Task<bool> connecting = Task.Run(() => client.Connect(Served.Host, port, 5000));

        // Advances in steps, since a single jump could come before Connect has noted its starting
        // time and would then not count towards the 5000 ms.
        Wait.Until(() => connecting is { IsCompleted: true, Result: false }, () => _clock.AdvanceMs(100));
        Assert.Equal([$"TCPConnection Connect error: timeout 127.0.0.1:{port}"], _log.Errors);
    }

    [Fact]
    public void Bytes_sent_just_before_a_disconnect_arrive()
    {
        using var server = new Served(Transport.Tcp);
        var (leaver, _, stays) = server.Connect();
        var (kicked, inbox, kicks) = server.Connect();
        byte[] payload = Inbox.Pattern(500_000);

        // Covers both directions: a client that sends and leaves, and a server that sends and then
        // drops its client. Closing at once, without first writing out what is queued, would cut
        // the 500,000 bytes short.
        leaver.Send(new WatchedBuffer(payload));
        leaver.Disconnect();
        kicks.Connection.Send(new WatchedBuffer(payload));
        kicks.Connection.Disconnect();

        Wait.Until(() => stays.Inbox.Disconnects > 0 && inbox.Disconnects > 0);
        // Polled after the disconnect was reported: bytes that came in before it must still be
        // handed out.
        kicked.Polling();
        Assert.Equal(payload, stays.Inbox.Bytes);
        Assert.Equal(payload, inbox.Bytes);
    }

    [Theory]
    [InlineData(5000, false)]
    [InlineData(0, true)]
    public void Only_received_data_keeps_a_client_from_the_idle_check(int timeoutMs, bool quietStays)
    {
        using var server = new Served(Transport.Tcp, timeoutMs);
        var (talker, _, talking) = server.Connect();
        INetListenerConnection quiet = server.Connect().Peer.Connection;

        // Exactly 5000 ms of silence is still allowed; the check ends a connection only past its
        // time-out.
        _clock.AdvanceMs(5000);
        Assert.True(quiet.IsConnected);
        // Sending to the quiet client must not count as a sign of life from it.
        quiet.Send(new WatchedBuffer(1));
        talker.Send(new WatchedBuffer(1));
        // The byte has to reach the server before the clock moves on. The talker is then idle for
        // 1000 ms and the quiet client for 6000, so a limit of 5000 ends just the quiet one, and a
        // limit of 0 ends neither.
        Wait.Until(() => talking.Inbox.Bytes is [1]);
        _clock.AdvanceMs(1000);

        Assert.True(talking.Connection.IsConnected);
        Assert.Equal(quietStays, quiet.IsConnected);
        Assert.Equal(!quietStays, _log.Logs.Contains($"TcpServer connection timeout: {quiet.RemoteEndPoint}"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_that_reads_nothing_cannot_block_a_sender_for_ever(bool thenDisconnect)
    {
        using var server = new Served(Transport.Tcp);
        ((TcpServer)server.Listener).SendTimeoutMs = 50;
        using TcpClient deaf = new(Served.Host, server.Port);
        Served.Peer peer = server.NextPeer();
        // 32 MiB is meant to be far more than the socket buffers take, so the write stays
        // unfinished.
        var buffer = new WatchedBuffer(new byte[32 * 1024 * 1024]);

        peer.Connection.Send(buffer);
        if (thenDisconnect)
        {
            peer.Connection.Disconnect();
        }

        // A disconnect waits for what was sent before it, but no longer than a send may.
        Assert.Equal(!thenDisconnect, peer.Connection.IsConnected);
        // IsConnected turns false as soon as Disconnect is called, but the disconnect is reported
        // only once the pending write has ended.
        Assert.Equal(0, peer.Inbox.Disconnects);
        // The clock has not moved so far, so the 50 ms can run out only in these steps. The cause
        // in the log tells a stalled send from a stalled disconnect.
        Wait.Until(() => peer.Inbox.Disconnects > 0, () => _clock.AdvanceMs(10));
        string cause = thenDisconnect
            ? "has not read what was sent before the disconnect within 50 ms"
            : "has read nothing for 50 ms";
        Assert.Equal([$"TcpClientConnection {peer.Connection.RemoteEndPoint} Send error: the client {cause}"], _log.Errors);
        Assert.Equal(1, buffer.Released);
    }

    [Fact]
    public void Stopping_releases_what_waits_for_a_client_that_reads_nothing_once_and_quietly()
    {
        using var server = new Served(Transport.Tcp);
        var tcp = (TcpServer)server.Listener;
        using TcpClient deaf = new(Served.Host, server.Port);
        Served.Peer peer = server.NextPeer();
        WatchedBuffer[] buffers = [new(new byte[32 * 1024 * 1024]), new(1), new(2)];

        // The first buffer is stuck in its write while the broadcast and the last send queue
        // behind it, so Stop has to release buffers in both states.
        peer.Connection.Send(buffers[0]);
        tcp.BroadcastMessage(buffers[1]);
        peer.Connection.Send(buffers[2]);
        tcp.Stop();

        // Checked without waiting: Stop returns only after the disconnect was reported and the
        // buffers were released.
        Assert.Equal(1, peer.Inbox.Disconnects);
        Assert.All(buffers, buffer => Assert.Equal(1, buffer.Released));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_disconnect_waits_for_a_client_that_reads_slowly_no_longer_than_the_send_time_out()
    {
        using var server = new Served(Transport.Tcp);
        ((TcpServer)server.Listener).SendTimeoutMs = 10_000;
        using TcpClient slow = new(Served.Host, server.Port);
        Served.Peer peer = server.NextPeer();
        var buffer = new WatchedBuffer(new byte[32 * 1024 * 1024]);

        peer.Connection.Send(buffer);
        peer.Connection.Disconnect();
        // Uses up 6000 of the 10000 ms before the client reads anything.
        _clock.AdvanceMs(6000);

        // Lets writes through, each of which would start its own time-out anew.
        byte[] scratch = new byte[64 * 1024];
        // Takes 4 of the 32 MiB, enough to let writes go on but not to finish the buffer.
        for (int read = 0; read < 4 * 1024 * 1024;)
        {
            read += slow.GetStream().Read(scratch);
        }

        // Now 12000 ms have passed since the disconnect but at most 6000 since the latest write.
        // The session ends only if the limit runs from the disconnect and progress does not renew
        // it.
        _clock.AdvanceMs(6000);
        Wait.Until(() => peer.Inbox.Disconnects > 0);
        Assert.Equal(1, buffer.Released);
        Assert.EndsWith(" Send error: the client has not read what was sent before the disconnect within 10000 ms",
            Assert.Single(_log.Errors));
    }

    [Fact]
    public async Task Clients_that_read_nothing_hold_up_no_broadcast_and_are_dropped_past_their_backlog()
    {
        const int Broadcasts = 64, Bytes = 256 * 1024;
        using var server = new Served(Transport.Tcp);
        var tcp = (TcpServer)server.Listener;
        // The 64 broadcasts come to 16 MiB for each client, far past this 1 MiB, even after the
        // system's socket buffers have taken their share.
        tcp.MaxSendBacklogBytes = 1024 * 1024;
        TcpClient[] deaf = [.. Enumerable.Range(0, 3).Select(_ => new TcpClient(Served.Host, server.Port))];
        Served.Peer[] deafPeers = [.. deaf.Select(_ => server.NextPeer())];
        var (reader, inbox, _) = server.Connect();
        WatchedBuffer[] buffers = [.. Enumerable.Range(0, Broadcasts).Select(_ => new WatchedBuffer(new byte[Bytes]))];

        // Paced by the one that reads. The clock stands still, so no send times out: only the bound ends the others.
        await Task.Run(() =>
        {
            for (int sent = 1; sent <= Broadcasts; sent++)
            {
                tcp.BroadcastMessage(buffers[sent - 1]);
                // The next broadcast waits until the reader has everything so far, which keeps its
                // own backlog to one message at most.
                Wait.Until(() => inbox.Messages.Sum(bytes => bytes.Length) == sent * Bytes, reader.Polling);
            }
        }).WaitAsync(Wait.Deadline);

        Wait.Until(() => deafPeers.All(peer => peer.Inbox.Disconnects > 0));
        // Sorted on both sides, since the clients may be dropped in any order.
        Assert.Equal(
            deafPeers.Select(peer => $"TcpClientConnection {peer.Connection.RemoteEndPoint} SendInternal error: "
                + "more than 1048576 bytes would wait for the client to read them").Order(),
            _log.Errors.Where(error => error.Contains("bytes would wait")).Order());
        // A broadcast shares one buffer among its clients, so it may be released only after the
        // last of them is done with it, and then just once.
        Wait.Until(() => buffers.All(buffer => buffer.Released == 1));
        Array.ForEach(deaf, client => client.Dispose());
    }

    [Fact]
    public void Stop_reports_every_client_before_it_returns_and_the_server_can_start_again()
    {
        using var server = new Served(Transport.Tcp);
        var tcp = (TcpServer)server.Listener;
        Served.Peer[] peers = [server.Connect().Peer, server.Connect().Peer];

        Assert.True(tcp.Stop());

        Assert.All(peers, peer => Assert.Equal(1, peer.Inbox.Disconnects));
        // A second Stop finds nothing to stop and says so with false, without reporting the
        // clients again.
        Assert.False(tcp.Stop());
        Assert.True(tcp.StartListening());
        server.Connect();
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Stop_waits_for_a_connect_handler_so_that_its_client_is_reported_too()
    {
        using var server = new Served(Transport.Tcp);
        var late = new Inbox();
        // The handler holds on until the server closes the connection and only then subscribes. If
        // Dispose did not wait for it, the disconnect would be reported before anyone listened and
        // the count would stay 0.
        server.Listener.OnClientConnected += connection =>
        {
            Wait.Until(() => !connection.IsConnected);
            connection.OnDisconnected += late.Disconnect;
        };
        server.Connect();

        server.Listener.Dispose();

        Assert.Equal(1, late.Disconnects);
    }

    [Fact]
    public void Clients_that_connect_and_reset_are_logged_at_the_limiters_rate_and_counted()
    {
        const int Clients = 60;
        using var server = new Served(Transport.Tcp);
        var tcp = (TcpServer)server.Listener;
        // The number of lines one source may log while the clock stands still. The clients share
        // the loopback address and so count as one source; the test needs this number to be below
        // 60.
        int burst = tcp.PeerLog.LinesPerSecondPerSource * LogLimiter.BurstSeconds;

        for (int i = 0; i < Clients; i++)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(Served.Host, server.Port);
            // Waits until the server has accepted the client, so that the reset hits a known
            // connection.
            server.NextPeer();
            Reset(socket);
        }

        string[] connected = [.. _log.Logs.Where(line => line.StartsWith("TcpServer OnClientConnected: "))];
        Assert.Equal(burst, connected.Length);
        // A second gives the source room for new lines. The next connect is then logged, and with
        // it the number of lines held back, 60 less the burst.
        _clock.AdvanceMs(1000);
        server.Connect();
        Assert.Contains($"TcpServer {Clients - burst} more not logged", _log.Logs);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_reset_during_a_write_is_one_line_without_a_trace()
    {
        const int MaxResets = 100;
        using var server = new Served(Transport.Tcp);
        ((TcpServer)server.Listener).PeerLog.LinesPerSecondPerSource = 1000;

        // The receive loop may see a reset first, and that is silent: the clients reset until the writer sees one.
        for (int i = 0; i < MaxResets && _log.Errors.Length == 0; i++)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(Served.Host, server.Port);
            Served.Peer peer = server.NextPeer();
            peer.Connection.Send(new WatchedBuffer(new byte[32 * 1024 * 1024]));
            Reset(socket);
            Wait.Until(() => peer.Inbox.Disconnects > 0);
        }

        // Assert.All passes on an empty list, so this makes sure that the writer did see a reset.
        Assert.NotEmpty(_log.Errors);
        // The pattern allows no line break after the prefix, which rules out a stack trace.
        Assert.All(_log.Errors, line => Assert.Matches(@"^TcpClientConnection \S+ Send error: [^\n]+$", line));
    }

    [Fact]
    public async Task Clients_that_read_nothing_are_dropped_largest_first_when_the_servers_budget_is_spent()
    {
        const int Sends = 48, Bytes = 256 * 1024, Budget = 4 * 1024 * 1024;
        using var server = new Served(Transport.Tcp);
        var tcp = (TcpServer)server.Listener;
        // Each deaf client would be sent 48 times 256 KiB, or 12 MiB, so even the last one left
        // goes past the 4 MiB by itself and all four must be dropped.
        tcp.MaxSendBacklogBytesInAll = Budget;
        TcpClient[] deaf = [.. Enumerable.Range(0, 4).Select(_ => new TcpClient(Served.Host, server.Port))];
        Served.Peer[] deafPeers = [.. deaf.Select(_ => server.NextPeer())];
        var (reader, inbox, readerPeer) = server.Connect();
        WatchedBuffer[] buffers = [.. Enumerable.Range(0, Sends).Select(_ => new WatchedBuffer(new byte[Bytes]))];
        List<WatchedBuffer> copies = [];
        long mostWaiting = 0;

        // A copy to each client, paced by the one that reads, as a game sends its state.
        await Task.Run(() =>
        {
            for (int sent = 1; sent <= Sends; sent++)
            {
                // The filter is evaluated as the loop goes, so a client dropped by an earlier send
                // of the same round is skipped.
                foreach (Served.Peer peer in deafPeers.Where(peer => peer.Connection.IsConnected))
                {
                    // A separate array for each client, so that each copy counts towards the
                    // budget, unlike a broadcast.
                    copies.Add(new WatchedBuffer(new byte[Bytes], 0, Bytes));
                    peer.Connection.Send(copies[^1]);
                }

                readerPeer.Connection.Send(buffers[sent - 1]);
                // Sampled right after the round's sends and before waiting for the reader, when
                // the backlog is near its highest.
                mostWaiting = Math.Max(mostWaiting, tcp.SendBacklogBytesInAll);
                Wait.Until(() => inbox.Messages.Sum(bytes => bytes.Length) == sent * Bytes, reader.Polling);
            }
        }).WaitAsync(Wait.Deadline);

        Wait.Until(() => deafPeers.All(peer => peer.Inbox.Disconnects > 0));
        // The reader drains each message before the next round, so it never has the most waiting
        // and must survive the others.
        Assert.True(readerPeer.Connection.IsConnected);
        Assert.InRange(mostWaiting, 0, Budget);
        Assert.Equal(
            deafPeers.Select(peer => $"TcpClientConnection {peer.Connection.RemoteEndPoint} Send error: more than "
                + $"{Budget} bytes would wait for all clients of the server to read them, and this client has the most")
                .Order(),
            _log.Errors.Where(error => error.Contains("all clients")).Order());
        // Whatever way a buffer left the queue, written or dropped with its client, its bytes must
        // be given back to the budget.
        Wait.Until(() => tcp.SendBacklogBytesInAll == 0 && buffers.Concat(copies).All(buffer => buffer.Released == 1));
        Array.ForEach(deaf, client => client.Dispose());
    }

    [Fact]
    public async Task Readers_of_a_broadcast_are_kept_since_the_budget_counts_its_one_array_once()
    {
        // Eight times the broadcast is far more than the budget, and far more than the system's socket buffers take.
        const int Readers = 8, Bytes = 16 * 1024 * 1024, Budget = 24 * 1024 * 1024;
        using var server = new Served(Transport.Tcp);
        var tcp = (TcpServer)server.Listener;
        tcp.MaxSendBacklogBytesInAll = Budget;
        // The small receive buffer has to be set before connecting, which is why the constructor
        // that connects at once is not used here.
        TcpClient[] readers = [.. Enumerable.Range(0, Readers).Select(_ => new TcpClient { ReceiveBufferSize = 64 * 1024 })];
        Array.ForEach(readers, reader => reader.Connect(Served.Host, server.Port));
        Served.Peer[] peers = [.. readers.Select(_ => server.NextPeer())];
        var buffer = new WatchedBuffer(new byte[Bytes]);

        // Queued for all before any of them reads, as for readers that take a while over a large broadcast.
        tcp.BroadcastMessage(buffer);
        // Counted once for each reader, the broadcast would come to 128 MiB against a budget of 24
        // and readers would be dropped. The range below allows no more than the cost of one array,
        // and at least 1 since the readers have not begun.
        long waitingInAll = tcp.SendBacklogBytesInAll;
        int[] read = await Task.WhenAll(readers.Select(reader => ReadAsync(reader, Bytes))).WaitAsync(Wait.Deadline);

        Assert.Empty(_log.Errors);
        Assert.All(read, count => Assert.Equal(Bytes, count));
        Assert.All(peers, peer => Assert.True(peer.Connection.IsConnected));
        Assert.InRange(waitingInAll, 1, SendBudget.Cost(Bytes));
        Wait.Until(() => tcp.SendBacklogBytesInAll == 0 && buffer.Released == 1);
        Array.ForEach(readers, reader => reader.Dispose());
    }

    /// <summary>
    /// The last column is the least value allowed: a send time-out may be 0, a backlog bound may
    /// not.
    /// </summary>
    [Theory]
    [InlineData(nameof(TcpServer.MaxSendBacklogBytes), 0, 1)]
    [InlineData(nameof(TcpServer.MaxSendBacklogBytes), -1, 1)]
    [InlineData(nameof(TcpServer.MaxSendBacklogBytesInAll), 0, 1)]
    [InlineData(nameof(TcpServer.SendTimeoutMs), -1, 0)]
    public void A_bound_out_of_its_range_is_refused_by_name(string setting, int value, int least)
    {
        using var server = new TcpServer(0, 0, IPAddress.Loopback);
        Action set = setting switch
        {
            nameof(TcpServer.MaxSendBacklogBytes) => () => server.MaxSendBacklogBytes = value,
            nameof(TcpServer.MaxSendBacklogBytesInAll) => () => server.MaxSendBacklogBytesInAll = value,
            _ => () => server.SendTimeoutMs = value,
        };

        var error = Assert.Throws<ArgumentOutOfRangeException>(set);
        Assert.Equal(setting, error.ParamName);
        Assert.Contains($"{setting} must be from {least} to ", error.Message);
    }

    [Fact]
    public void A_send_error_hook_that_throws_still_closes_the_session()
    {
        // The time-out is set after the constructor has started the server, but before a client
        // connects.
        using var server = new ThrowingServer { SendTimeoutMs = 50 };
        using TcpClient deaf = new(Served.Host, server.Port);
        Wait.Until(() => server.Session is not null);

        server.Session!.Send(new WatchedBuffer(new byte[32 * 1024 * 1024]), "Send");

        // Ended is set by the server's own OnDisconnected, so it shows that the close went through
        // to the end although the hook threw on the way.
        Wait.Until(() => server.Ended, () => _clock.AdvanceMs(10));
        Assert.Contains(_log.Errors, error => error.StartsWith("TcpSession OnSendError error: "));
    }

    // The bytes read before the count is reached or the server closes.
    private static async Task<int> ReadAsync(TcpClient client, int count)
    {
        byte[] scratch = new byte[64 * 1024];
        int read = 0;
        // The count is tested first, so no read waits for bytes that will not come. A read of 0
        // means that the server closed, and the short count is returned for the caller to compare.
        while (read < count && await client.GetStream().ReadAsync(scratch) is > 0 and var got)
        {
            read += got;
        }

        return read;
    }

    private static void Reset(Socket socket)
    {
        // Lingering for 0 seconds makes Close drop the connection with a reset instead of the
        // normal end of stream.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    private sealed class ThrowingServer : TcpSessionServer
    {
        public ThrowingServer()
            : base(IPAddress.Loopback, 0) => Start();

        public TcpSession? Session { get; private set; }

        public bool Ended { get; set; }

        /// <summary>
        /// Keeps the latest session so that the test can send on it directly; it is set on the
        /// server's side, hence the wait for it.
        /// </summary>
        protected override TcpSession CreateSession(Socket socket) => Session = new ThrowingSession(this, socket);

        protected override void OnStopped()
        {
        }

        protected override void OnDisconnected(TcpSession session) => Ended = true;
    }

    /// <summary>
    /// The hooks do nothing except OnSendError, whose exception must be caught and logged by the
    /// session.
    /// </summary>
    private sealed class ThrowingSession(TcpSessionServer server, Socket socket) : TcpSession(server, socket)
    {
        protected override void OnConnected()
        {
        }

        protected override void OnDisconnected()
        {
        }

        protected override void OnReceived(ReadOnlySpan<byte> bytes)
        {
        }

        protected override void OnError(SocketError error)
        {
        }

        protected override void OnSendError(string operation, string error) =>
            throw new InvalidOperationException("from the hook");
    }
}
