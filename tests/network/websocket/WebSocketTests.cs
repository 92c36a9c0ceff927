/*
 * Tests WSConnector and the listener's WSClientConnection against each other over loopback, and
 * the listener against bare web sockets and raw HTTP where a client has to misbehave. Time-outs
 * run on a fake clock that the tests move forward, while Wait.Until polls for things that happen
 * on other threads. Clients that never read make sends wait, which exercises the backlog bounds,
 * the idle time-out and the close deadline. Throughout, a buffer's reference must be released
 * exactly once, whether its send succeeds, fails or is cut off.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Tickroom.Core;

namespace Tickroom.Network.Tests;

public sealed class WebSocketTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly FakeClock _clock = new();
    /// <summary>
    /// Field initialisers run in order, so the log capture and the fake clock are in place before
    /// the listener is built; Dispose goes the other way round.
    /// </summary>
    private readonly ServedWebSocket _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _clock.Dispose();
        _log.Dispose();
    }

    [Fact]
    public async Task Long_messages_arrive_in_pieces_and_overlapping_sends_in_order()
    {
        var (client, inbox, peer) = await _server.Connect();
        byte[] payload = Inbox.Pattern(20000);
        WatchedBuffer[] buffers = [new(payload), new(payload), new(), new(1)];

        await client.SendAsync(buffers[0]);
        // The three sends start in order, none waiting for the one before, so it is the connection
        // that must keep them from mixing.
        await Task.WhenAll(buffers[1..].Select(peer.Connection.Send));

        Wait.Until(() => peer.Inbox.Bytes.Length == 20000 && inbox.Bytes.Length == 20001);
        Assert.Equal(payload, peer.Inbox.Bytes);
        Assert.Equal([.. payload, 1], inbox.Bytes);
        // An empty message still raises an event of its own, between the payload and the final
        // byte.
        Assert.Empty(inbox.Messages[^2]);
        // The listener hands on at most 8192 bytes at a time, so 20000 bytes take at least three
        // pieces; at 4096 the client needs at least five. The lower bound is 0 only on the
        // client's side, because of the empty message.
        Assert.All(peer.Inbox.Messages, piece => Assert.InRange(piece.Length, 1, 8192));
        Assert.All(inbox.Messages, piece => Assert.InRange(piece.Length, 0, 4096));
        Assert.All(buffers, buffer => Assert.Equal(1, buffer.Released));
    }

    [Theory]
    [InlineData("client closes")]
    [InlineData("client drops")]
    [InlineData("server closes")]
    [InlineData("server closes from a handler")]
    public async Task Every_end_is_reported_once_on_both_sides_and_is_no_error(string how)
    {
        var (client, inbox, peer) = await _server.Connect();
        // Connecting while connected reports success and opens no second connection.
        Assert.True(await client.ConnectAsync(_server.Url));

        switch (how)
        {
            case "client closes":
                await client.DisconnectAsync();
                break;
            case "client drops":
                client.Dispose();
                break;
            case "server closes":
                peer.Connection.Disconnect();
                break;
            default:
                // Disconnects from within the message handler, so it must not wait for the
                // receiving that is calling it.
                peer.Connection.OnMessageReceived += _ => peer.Connection.Disconnect();
                await client.SendAsync(new WatchedBuffer(1));
                break;
        }

        Wait.Until(() => inbox.Disconnects > 0 && peer.Inbox.Disconnects > 0);
        Assert.False(client.IsConnected || peer.Connection.IsConnected);
        Assert.Equal((1, 1), (inbox.Disconnects, peer.Inbox.Disconnects));
        Assert.Empty(_log.Errors);
        // A connector serves one connection: after its end, however that came about, it refuses to
        // connect again although the listener is still there.
        Assert.False(await client.ConnectAsync(_server.Url));
    }

    [Fact]
    public async Task Failed_and_refused_sends_release_their_reference()
    {
        var (client, _, peer) = await _server.Connect();
        // The first two claim two bytes of a one-byte array, which makes the send itself throw;
        // the last two are good but come after the disconnect.
        WatchedBuffer[] buffers = [new([1], 0, 2), new([1], 0, 2), new(1), new(1)];

        await client.SendAsync(buffers[0]);
        await peer.Connection.Send(buffers[1]);
        await client.DisconnectAsync();
        await client.SendAsync(buffers[2]);
        await peer.Connection.Send(buffers[3]);

        Assert.All(buffers, buffer => Assert.Equal(1, buffer.Released));
        Assert.Collection(
            _log.Errors,
            error => Assert.StartsWith("WSConnector Send error: System.", error),
            error => Assert.StartsWith("WSClientConnection Send error: System.", error),
            error => Assert.Equal("WSConnector Send error: Not connected", error),
            error => Assert.Equal("WSClientConnection Send error: Not connected", error));
    }

    [Fact]
    public async Task Client_gives_up_a_silent_connection()
    {
        var (client, inbox, _) = await _server.Connect();
        DateTimeOffset began = _clock.GetUtcNow();

        // The server's end sends nothing, so the client's receive time-out runs out as the clock
        // moves on by half-second steps. The clock may move on while the end is being handled, so
        // only the lower bound of ten seconds can be asserted.
        Wait.Until(() => inbox.Disconnects > 0, () => _clock.AdvanceMs(500));

        Assert.True(_clock.GetUtcNow() - began >= TimeSpan.FromSeconds(10));
        Assert.False(client.IsConnected);
        Assert.Contains("WSConnector connection closed normally", _log.Logs);
    }

    [Fact]
    public async Task Client_outlives_a_handler_that_throws()
    {
        var (client, inbox, peer) = await _server.Connect();
        // Added after the inbox's handler, so the inbox has each message before this one throws.
        // The second message arrives only if the receive loop goes on.
        client.OnMessageReceived += _ => throw new InvalidOperationException("fault");

        await peer.Connection.Send(new WatchedBuffer(1));
        await peer.Connection.Send(new WatchedBuffer(2));

        Wait.Until(() => inbox.Bytes is [1, 2]);
        Assert.Equal("WSConnector ReceiveLoop error: fault", _log.Errors[0]);
    }

    [Fact]
    public async Task A_failing_server_handler_closes_its_connection_and_no_other()
    {
        using var bare = new ClientWebSocket();
        await bare.ConnectAsync(new Uri(_server.Url), default);
        ServedWebSocket.Peer peer = await _server.NextPeer();
        peer.Connection.OnMessageReceived += _ => throw new InvalidOperationException("fault");

        await bare.SendAsync(new byte[1], WebSocketMessageType.Text, endOfMessage: true, default);
        WebSocketReceiveResult answer = await bare.ReceiveAsync(new byte[1], default).WaitAsync(Wait.Deadline);

        Assert.Equal(WebSocketCloseStatus.NormalClosure, answer.CloseStatus);
        Assert.Equal("Closing", answer.CloseStatusDescription);
        // Checked without waiting, so the disconnect has to be reported by the time the close
        // frame reaches the client.
        Assert.Equal(1, peer.Inbox.Disconnects);
        Assert.StartsWith("WSListener HandleWebSocketConnection error: ", Assert.Single(_log.Errors));
        await _server.Connect();
    }

    [Fact]
    public async Task A_failing_connect_handler_drops_the_client()
    {
        // Runs after the handler of ServedWebSocket, which has already queued the peer, so Connect
        // completes before the client is dropped.
        _server.Listener.OnClientConnected += _ => throw new InvalidOperationException("fault");

        Inbox inbox = (await _server.Connect()).Inbox;

        Wait.Until(() => inbox.Disconnects > 0);
        Assert.StartsWith("WSListener ProcessWebSocketRequest error: ", _log.Errors[0]);
    }

    [Fact]
    public async Task A_plain_request_gets_400_and_a_taken_port_throws()
    {
        using var http = new HttpClient();
        string url = $"http://{_server.Authority}/";

        // The port is held by the running listener, so the failure has to come from the
        // constructor and not later.
        Assert.Throws<HttpListenerException>(() => new WSListener(url));
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(url)).StatusCode);
        await _server.Connect();
    }

    [Fact]
    public async Task Disposing_the_listener_ends_its_connections_quietly_and_frees_the_port()
    {
        var clients = new[] { await _server.Connect(), await _server.Connect() };

        _server.Listener.Dispose();

        Wait.Until(() => clients.All(client => client.Inbox.Disconnects > 0));
        // Both connections log their end before the count of disconnect events is looked at, so an
        // event raised late would not be missed.
        Wait.Until(() => _log.Logs.Count(line => line.EndsWith("stopped due to server shutdown")) == 2);
        Wait.Until(() => _log.Logs.Contains("WSListener StartAcceptingConnections I/O abort"));
        // When the listener itself shuts down, its connections end without OnDisconnected; only
        // the clients are told.
        Assert.All(clients, client => Assert.Equal(0, client.Peer.Inbox.Disconnects));
        Assert.Empty(_log.Errors);

        using var late = new WSConnector();
        Assert.False(await late.ConnectAsync(_server.Url));
        Assert.StartsWith("WSConnector Connect error: ", Assert.Single(_log.Errors));
    }

    [Fact]
    public async Task A_client_that_reads_nothing_is_dropped_once_its_sends_pass_the_bound()
    {
        const int Sends = 64, Bytes = 256 * 1024;
        _server.Listener.MaxSendBacklogBytes = 1024 * 1024;
        using var deaf = new ClientWebSocket();
        await deaf.ConnectAsync(new Uri(_server.Url), default);
        ServedWebSocket.Peer peer = await _server.NextPeer();
        WatchedBuffer[] buffers = [.. Enumerable.Range(0, Sends).Select(_ => new WatchedBuffer(new byte[Bytes]))];

        // All 64 sends, 16 MiB together, start without waiting for one another against a bound of
        // 1 MiB. The client never receives, so once the socket's buffers are full the rest piles
        // up.
        Task[] sends = [.. buffers.Select(peer.Connection.Send)];

        // The drop must finish the sends that were waiting as well; otherwise this wait would run
        // out.
        await Task.WhenAll(sends).WaitAsync(Wait.Deadline);
        Wait.Until(() => peer.Inbox.Disconnects > 0);
        Assert.All(buffers, buffer => Assert.Equal(1, buffer.Released));
        // Sends that come after the drop log "Not connected", so those lines are left out and the
        // reason itself must appear once.
        Assert.Equal(
            $"WSClientConnection {peer.Connection.RemoteEndPoint} Send error: more than 1048576 bytes would wait for "
                + "the client to read them",
            Assert.Single(_log.Errors, error => !error.EndsWith("Not connected")));
    }

    [Fact]
    public async Task A_silent_client_is_dropped_after_the_idle_time_out_which_each_message_restarts()
    {
        using var silent = new ClientWebSocket();
        await silent.ConnectAsync(new Uri(_server.Url), default);
        ServedWebSocket.Peer peer = await _server.NextPeer();
        DateTimeOffset began = _clock.GetUtcNow();

        _clock.AdvanceMs(50_000);
        await silent.SendAsync(new byte[] { 1 }, WebSocketMessageType.Binary, endOfMessage: true, default);
        // The arrival of a second message shows that the listener went back to receiving after the
        // first, so the time-out has been restarted before the clock moves on.
        await silent.SendAsync(new byte[] { 2 }, WebSocketMessageType.Binary, endOfMessage: true, default);
        Wait.Until(() => peer.Inbox.Bytes is [1, 2]);
        _clock.AdvanceMs(50_000);
        // 100 seconds have passed in all, more than the 60 allowed, but only 50 since the last
        // message.
        Assert.True(peer.Connection.IsConnected);

        // The clock runs on while the drop is handled on a pool thread, so only the earliest time is certain.
        Wait.Until(() => peer.Inbox.Disconnects > 0, () => _clock.AdvanceMs(1000));
        // 50 seconds to the last message plus 60 of silence make 110.
        Assert.True(_clock.GetUtcNow() - began >= TimeSpan.FromSeconds(110));
        Assert.Contains(
            $"WSListener connection {peer.Connection.RemoteEndPoint} dropped: nothing came for 60000 ms", _log.Logs);
        Assert.Empty(_log.Errors);
        await _server.Connect();
    }

    [Fact]
    public async Task A_client_dropped_for_its_silence_while_a_send_to_it_waits_gets_one_line()
    {
        using var deaf = new ClientWebSocket();
        await deaf.ConnectAsync(new Uri(_server.Url), default);
        ServedWebSocket.Peer peer = await _server.NextPeer();
        // Large enough to be still waiting when the idle time-out strikes, as the client reads
        // nothing.
        var buffer = new WatchedBuffer(new byte[15 * 1024 * 1024]);

        Task sending = peer.Connection.Send(buffer);
        Wait.Until(() => peer.Inbox.Disconnects > 0, () => _clock.AdvanceMs(1000));

        await sending.WaitAsync(Wait.Deadline);
        Assert.Equal(1, buffer.Released);
        Assert.Contains(
            $"WSListener connection {peer.Connection.RemoteEndPoint} dropped: nothing came for 60000 ms", _log.Logs);
        // The send is cut off by the drop, which has its own line in the log, so its failure must
        // not be reported as an error too.
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("Sec-WebSocket-Version: 8\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", "version '8'")]
    [InlineData("Sec-WebSocket-Version: 13", "'Sec-WebSocket-Key'")]
    [InlineData("Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: abc", "'Sec-WebSocket-Key'")]
    public async Task A_bad_upgrade_gets_400_and_one_line(string headers, string named)
    {
        // A raw socket, because ClientWebSocket writes the upgrade headers itself and would not
        // send bad ones.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPEndPoint.Parse(_server.Authority));
        string request = $"GET / HTTP/1.1\r\nHost: {_server.Authority}\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n"
            + headers + "\r\n\r\n";

        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        byte[] answer = new byte[256];
        int length = await socket.ReceiveAsync(answer, SocketFlags.None).WaitAsync(Wait.Deadline);

        Assert.StartsWith("HTTP/1.1 400 ", Encoding.ASCII.GetString(answer, 0, length));
        string line = Assert.Single(_log.Errors);
        // The client's local end point is the address the listener sees, so the line tells who
        // sent the request.
        Assert.StartsWith($"WSListener ProcessWebSocketRequest error: {socket.LocalEndPoint}: ", line);
        Assert.Contains(named, line);
        // The request must not be able to break the log entry into several lines.
        Assert.DoesNotContain("\n", line);
        await _server.Connect();
    }

    [Fact]
    public async Task A_disconnect_behind_a_stuck_send_ends_by_its_deadline_while_the_client_keeps_sending()
    {
        using var deaf = new ClientWebSocket();
        await deaf.ConnectAsync(new Uri(_server.Url), default);
        ServedWebSocket.Peer peer = await _server.NextPeer();
        var buffer = new WatchedBuffer(new byte[15 * 1024 * 1024]);
        Task sending = peer.Connection.Send(buffer);
        // Taken before the disconnect, so the measured time cannot come out shorter than the real
        // wait.
        DateTimeOffset began = _clock.GetUtcNow();

        peer.Connection.Disconnect();

        // Each byte would restart the idle time-out; none of them may stretch the disconnect.
        for (int sent = 1; deaf.State == WebSocketState.Open && peer.Inbox.Disconnects == 0; sent++)
        {
            try
            {
                await deaf.SendAsync(new byte[] { 1 }, WebSocketMessageType.Binary, endOfMessage: true, default);
            }
            catch (WebSocketException)
            {
                break; // Cut since the last look.
            }

            // The byte must have been received before the clock moves, so that it really had its
            // chance to restart a time-out.
            Wait.Until(() => peer.Inbox.Bytes.Length == sent || peer.Inbox.Disconnects > 0);
            _clock.AdvanceMs(1000);
            // With a second a turn the 10-second deadline should end the loop after about ten
            // turns; 30 seconds is the limit at which the test gives up.
            Assert.True(_clock.GetUtcNow() - began < TimeSpan.FromSeconds(30), "still connected");
        }

        Wait.Until(() => peer.Inbox.Disconnects > 0);
        // The deadline must not strike early either: the client gets the full CloseTimeoutMs to
        // close.
        Assert.True(_clock.GetUtcNow() - began >= TimeSpan.FromMilliseconds(_server.Listener.CloseTimeoutMs));
        await sending.WaitAsync(Wait.Deadline);
        Assert.Equal(1, buffer.Released);
        Assert.Equal(
            $"WSClientConnection {peer.Connection.RemoteEndPoint} Disconnect error: the client has not closed within "
                + "10000 ms of the disconnect",
            Assert.Single(_log.Errors));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_client_that_closes_behind_a_stuck_send_gives_back_its_share_of_the_budget(bool othersSend)
    {
        const int Stuck = 15 * 1024 * 1024;
        using var deaf = new ClientWebSocket();
        await deaf.ConnectAsync(new Uri(_server.Url), default);
        ServedWebSocket.Peer peer = await _server.NextPeer();
        var buffer = new WatchedBuffer(new byte[Stuck], 0, Stuck);
        Task sending = peer.Connection.Send(buffer);

        // Its close frame ends it as a connection, while its send still waits for it to read.
        await deaf.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
        Wait.Until(() => peer.Inbox.Disconnects > 0);
        // The disconnect has been reported, yet the stuck send still counts, and for a little more
        // than its payload.
        Assert.True(_server.Listener.SendBacklogBytesInAll > Stuck);

        if (othersSend)
        {
            // Another client's send that needs the room drops it, as the one with the most waiting.
            _server.Listener.MaxSendBacklogBytesInAll = Stuck + (1024 * 1024);
            // The bound is now 16 MiB, of which the stuck send holds over 15. The 7.5 MiB asked
            // for below do not fit beside it, so the largest holder has to go, though it has
            // already ended as a connection.
            var (_, inbox, reader) = await _server.Connect();
            await reader.Connection.Send(new WatchedBuffer(new byte[Stuck / 2], 0, Stuck / 2)).WaitAsync(Wait.Deadline);
            Wait.Until(() => inbox.Bytes.Length == Stuck / 2);
            Assert.True(reader.Connection.IsConnected);
        }
        else
        {
            // With nobody else needing the room, the close time-out is what ends the stuck send.
            _clock.AdvanceMs(_server.Listener.CloseTimeoutMs);
        }

        await sending.WaitAsync(Wait.Deadline);
        Assert.Equal(1, buffer.Released);
        // The share is given back as a whole; a remainder would shrink the budget a little with
        // every such client.
        Wait.Until(() => _server.Listener.SendBacklogBytesInAll == 0);
    }

    [Fact]
    public async Task Clients_that_read_nothing_are_dropped_largest_first_when_the_listeners_budget_is_spent()
    {
        const int Sends = 32, Bytes = 256 * 1024, Budget = 4 * 1024 * 1024;
        // Each of the four would get 8 MiB if it stayed to the end, so even one of them alone can
        // overrun the 4 MiB.
        _server.Listener.MaxSendBacklogBytesInAll = Budget;
        ClientWebSocket[] deaf = [.. Enumerable.Range(0, 4).Select(_ => new ClientWebSocket())];
        List<ServedWebSocket.Peer> deafPeers = [];
        foreach (ClientWebSocket client in deaf)
        {
            await client.ConnectAsync(new Uri(_server.Url), default);
            deafPeers.Add(await _server.NextPeer());
        }

        var (_, inbox, reader) = await _server.Connect();
        List<WatchedBuffer> copies = [];
        long mostWaiting = 0;

        for (int sent = 1; sent <= Sends; sent++)
        {
            // The filter is evaluated lazily, so a peer dropped by an earlier send in the same
            // round is passed over.
            foreach (ServedWebSocket.Peer peer in deafPeers.Where(peer => peer.Connection.IsConnected))
            {
                copies.Add(new WatchedBuffer(new byte[Bytes], 0, Bytes));
                _ = peer.Connection.Send(copies[^1]);
            }

            // Awaited in each round, so the reading client has nothing left waiting from earlier
            // rounds and is not the one with the most when room is needed.
            await reader.Connection.Send(new WatchedBuffer(new byte[Bytes])).WaitAsync(Wait.Deadline);
            mostWaiting = Math.Max(mostWaiting, _server.Listener.SendBacklogBytesInAll);
            Wait.Until(() => inbox.Bytes.Length == sent * Bytes);
        }

        Wait.Until(() => deafPeers.All(peer => peer.Inbox.Disconnects > 0));
        Assert.True(reader.Connection.IsConnected);
        Assert.InRange(mostWaiting, 0, Budget);
        // The order in which the four are dropped is not fixed, so both sides are sorted before
        // they are compared.
        Assert.Equal(
            deafPeers.Select(peer => $"WSClientConnection {peer.Connection.RemoteEndPoint} Send error: more than "
                + $"{Budget} bytes would wait for all clients of the listener to read them, and this client has the "
                + "most").Order(),
            _log.Errors.Where(error => error.Contains("all clients")).Order());
        // The budget must end at exactly zero and each copy be released once, including those
        // whose sends were cut off by a drop.
        Wait.Until(() => _server.Listener.SendBacklogBytesInAll == 0 && copies.All(buffer => buffer.Released == 1));
        Array.ForEach(deaf, client => client.Dispose());
    }

    [Fact]
    public async Task Bad_upgrades_from_one_address_are_logged_at_the_limiters_rate_and_counted()
    {
        const int Requests = 40;
        // The limiter allows one source a burst of its per-second rate times BurstSeconds; the
        // clock stands still, so none of it is refilled while the requests come in.
        int burst = _server.Listener.PeerLog.LinesPerSecondPerSource * LogLimiter.BurstSeconds;
        string request = $"GET / HTTP/1.1\r\nHost: {_server.Authority}\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n"
            + "Sec-WebSocket-Version: 8\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n";

        for (int i = 0; i < Requests; i++)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(IPEndPoint.Parse(_server.Authority));
            await socket.SendAsync(Encoding.ASCII.GetBytes(request));
            // Waiting for each answer makes sure the request has been dealt with before the next
            // one is sent.
            Assert.True(await socket.ReceiveAsync(new byte[256], SocketFlags.None).WaitAsync(Wait.Deadline) > 0);
        }

        // Each request comes from a new port, so the limit has to go by address alone for the
        // lines to stop at the burst.
        Assert.Equal(burst, _log.Errors.Count(line => line.StartsWith("WSListener ProcessWebSocketRequest error: ")));
        _clock.AdvanceMs(1000);
        await _server.Connect();
        // The lines left out are summed up once a second has passed, so 40 requests less the burst
        // are accounted for.
        Assert.Contains($"WSListener {Requests - burst} more not logged", _log.Logs);
    }

    [Theory]
    [InlineData(nameof(WSListener.MaxSendBacklogBytes), 0, "from 1 to ")]
    [InlineData(nameof(WSListener.MaxSendBacklogBytesInAll), -1, "from 1 to ")]
    [InlineData(nameof(WSListener.CloseTimeoutMs), -1, "from 0 to ")]
    [InlineData(nameof(WSListener.IdleTimeoutMs), -1, "from 0 to ")]
    public void A_bound_out_of_its_range_is_refused_by_name(string setting, int value, string range)
    {
        WSListener listener = _server.Listener;
        // The range differs by setting: the backlogs need at least 1, while both time-outs accept
        // 0. CloseTimeoutMs is the case left for the last arm.
        Action set = setting switch
        {
            nameof(WSListener.MaxSendBacklogBytes) => () => listener.MaxSendBacklogBytes = value,
            nameof(WSListener.MaxSendBacklogBytesInAll) => () => listener.MaxSendBacklogBytesInAll = value,
            nameof(WSListener.IdleTimeoutMs) => () => listener.IdleTimeoutMs = value,
            _ => () => listener.CloseTimeoutMs = value,
        };

        var error = Assert.Throws<ArgumentOutOfRangeException>(set);
        // Inside a setter the parameter is called "value", so the setting's own name has to be
        // given explicitly.
        Assert.Equal(setting, error.ParamName);
        Assert.Contains($"{setting} must be {range}", error.Message);
    }
}
