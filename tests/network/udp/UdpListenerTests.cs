/*
 * Tests a UdpListener over loopback, both with the project's own client and with a bare LiteNetLib
 * peer that can break the client's rules. The bare peer runs in manual mode, so a test decides
 * when it receives, acknowledges and resends by pumping it, or makes it unresponsive by not
 * pumping. The listener raises its events and runs its jobs on one poll thread. Tests that need a
 * backlog block that thread with a job waiting on _resume, queue work behind it, and then set
 * _resume or dispose the listener.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Tickroom.Network.Tests;

public sealed class UdpListenerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly Served _server = new(Transport.Udp);
    private readonly EventBasedNetListener _bareEvents = new();
    private readonly NetManager _bare;
    private readonly ManualResetEventSlim _resume = new();

    public UdpListenerTests()
    {
        // A peer without our limits and without threads: it does nothing unless it is pumped.
        _bare = new NetManager(_bareEvents) { MtuOverride = 1400, DisconnectTimeout = int.MaxValue };
        // Without this the library would give up a connection attempt after a number of tries, and
        // pumping in a tight loop makes its time pass quickly.
        _bare.MaxConnectAttempts = int.MaxValue;
        _bare.StartInManualMode(0);
    }

    private UdpListener Listener => (UdpListener)_server.Listener;

    public void Dispose()
    {
        // A poll thread still held by a test would otherwise wait on this event for ever, so it is
        // freed before anything is stopped.
        _resume.Set();
        _bare.Stop();
        _server.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Messages_keep_their_order_and_bounds_and_all_events_come_on_one_thread()
    {
        var (client, inbox, peer) = _server.Connect();
        // The listener's end echoes what it gets, so each of the 1503 messages has to survive both
        // directions with its length and place unchanged.
        peer.Connection.OnMessageReceived += message => peer.Connection.Send(new WatchedBuffer(message));
        int[] lengths = [.. Enumerable.Range(1, 1500), 2780, 2781, 70000];
        byte[][] messages = [.. lengths.Select(Inbox.Pattern)];

        Array.ForEach(messages, message => client.Send(new WatchedBuffer(message)));

        Wait.Until(() => inbox.Messages.Length == messages.Length, client.Polling);
        Assert.Equal(messages.Select(Convert.ToHexString), inbox.Messages.Select(Convert.ToHexString));
        client.Disconnect();
        Wait.Until(() => peer.Inbox.Disconnects > 0);
        Assert.NotEqual(Thread.CurrentThread, Assert.Single(peer.Inbox.Threads));
    }

    [Theory]
    [InlineData("08 00 69 6E 76 61 6C 69 64")] // another key
    [InlineData("08 00 FF FF FF FF FF FF FF")] // no text
    [InlineData("FF FF 01")] // a length beyond the packet
    [InlineData("")]
    public void A_request_without_the_key_is_rejected(string data)
    {
        DisconnectReason? reason = null;
        // Raised from PumpBare on the test's own thread, so the captured variable needs no
        // synchronisation.
        _bareEvents.PeerDisconnectedEvent += (_, info) => reason = info.Reason;

        _bare.Connect(Served.Host, _server.Port, NetDataWriter.FromBytes(Hex.Parse(data), copy: true));

        Wait.Until(() => reason is not null, PumpBare);
        Assert.Equal(DisconnectReason.ConnectionRejected, reason);
        Assert.False(_server.HasUnclaimedPeer);
    }

    [Fact]
    public void Peers_wait_for_StartListening_and_an_attempt_outlasts_its_time_out()
    {
        using var server = new Served(Transport.Udp, start: false);
        INetConnection client = server.NewClient();

        // Nobody answers before StartListening, so this returns false after 50 ms. The attempt
        // itself goes on, and the client connects below without a second call to Connect.
        Assert.False(client.Connect(Served.Host, server.Port, 50));
        Assert.Equal(["UdpConnection Connect timeout"], _log.Errors);
        Assert.False(server.HasUnclaimedPeer);

        Assert.True(server.Listener.StartListening());
        Wait.Until(() => client.IsConnected && server.HasUnclaimedPeer);
    }

    [Fact]
    public void Jobs_run_in_order_and_outlive_a_failing_one()
    {
        Served.Peer peer = _server.Connect().Peer;
        var buffer = new WatchedBuffer(1);
        var seen = new TaskCompletionSource<(int, bool)>();
        HoldPollThread();

        // A job that throws and a null job come first, so the ones behind them run only if the
        // poll thread survives both.
        Listener._EnqueueTask(() => throw new InvalidOperationException("fault"));
        Listener._EnqueueTask(null!);
        peer.Connection.Send(buffer);
        peer.Connection.Disconnect();
        // Evaluated on the poll thread after the send and the disconnect queued before it, so the
        // pair (1, false) shows that both had taken effect by then.
        Listener._EnqueueTask(() => seen.SetResult((buffer.Released, peer.Connection.IsConnected)));
        // While the poll thread is held nothing has happened yet: Send and Disconnect only queue
        // their work.
        Assert.Equal((0, true), (buffer.Released, peer.Connection.IsConnected));
        _resume.Set();

        Wait.Until(() => seen.Task is { IsCompleted: true, Result: (1, false) });
        Assert.Contains("fault", _log.Errors[0]);
        Assert.Equal("UdpListener StartPolling error: task is null", _log.Errors[1]);
    }

    [Fact]
    public void A_batch_goes_to_the_poll_thread_as_a_whole_at_its_end_in_the_order_asked_for()
    {
        Served.Peer peer = _server.Connect().Peer;
        WatchedBuffer sent = new(1), dropped = new(1);
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var seen = new TaskCompletionSource<(int, bool)>();
        HoldPollThread();

        using (Listener.BatchJobs())
        {
            // Closing an inner batch hands nothing over; its job waits for the outermost one to
            // end.
            using (Listener.BatchJobs())
            {
                Listener._EnqueueTask(() => order.Enqueue("first"));
            }

            Listener._EnqueueTask(() => throw new InvalidOperationException("fault"));
            peer.Connection.Send(sent);
            peer.Connection.Disconnect();
            Listener._EnqueueTask(() => seen.SetResult((sent.Released, peer.Connection.IsConnected)));
            // A batch belongs to the thread that opened it. This job comes from a thread without
            // one and is queued at once, ahead of the whole batch, which is why it runs first
            // although it was asked for last. Join makes sure it is queued before the batch ends.
            var other = new Thread(() => Listener._EnqueueTask(() => order.Enqueue("another thread's")));
            other.Start();
            other.Join();
        }

        // Queued after the batch has ended, so it comes behind all of the batch's jobs.
        Listener._EnqueueTask(() => order.Enqueue("after"));
        _resume.Set();

        Wait.Until(() => seen.Task is { IsCompleted: true, Result: (1, false) } && order.Count == 3);
        Assert.Equal(["another thread's", "first", "after"], order);
        Assert.Contains("fault", Assert.Single(_log.Errors));

        // Disposed with one batch queued and another still open: each buffer is released once, the open one at its end.
        WatchedBuffer open = new(1);
        HoldPollThread();
        using (Listener.BatchJobs())
        {
            Listener.BroadcastMessage(dropped);
            Listener._EnqueueTask(() => { });
        }

        using (Listener.BatchJobs())
        {
            Listener.BroadcastMessage(open);
            Listener._EnqueueTask(() => { });
            Listener.Dispose();
            Assert.Equal((1, 0), (dropped.Released, open.Released));
        }

        Assert.Equal((1, 1), (dropped.Released, open.Released));
    }

    [Fact]
    public void Disposing_a_busy_listener_returns_and_releases_the_jobs_that_never_ran()
    {
        Served.Peer peer = _server.Connect().Peer;
        WatchedBuffer sent = new(1), broadcast = new(2);
        HoldPollThread();
        peer.Connection.Send(sent);
        Listener.BroadcastMessage(broadcast);

        // The poll thread is still blocked here, so Dispose must not wait for it without end, and
        // must itself release the buffers of jobs that will not run.
        Listener.Dispose();

        Assert.Equal((1, 1), (sent.Released, broadcast.Released));
    }

    [Fact]
    public void Queueing_a_send_allocates_nothing()
    {
        INetListenerConnection connection = _server.Connect().Peer.Connection;
        var buffer = new WatchedBuffer(1);
        // With the poll thread held the sends pile up in the queue, so the measurement covers the
        // queueing and not the sending. The buffer is made once, outside the measured action.
        HoldPollThread();

        Assert.Equal(0, Allocations.OfEachRun(() => connection.Send(buffer)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3 * 1024 * 1024)]
    public void An_empty_or_overlong_message_is_refused_without_harm_to_the_next(int length)
    {
        var (client, _, peer) = _server.Connect();

        client.Send(new WatchedBuffer(new byte[length]));
        client.Send(new WatchedBuffer(9));

        // Had the refused message been delivered in any form, the inbox would hold more than the
        // single [9].
        Wait.Until(() => peer.Inbox.Messages is [[9]]);
        Assert.StartsWith("UdpConnection Send error: ", Assert.Single(_log.Errors));
    }

    [Fact]
    public void An_overlong_message_is_not_put_together()
    {
        (NetPeer bare, Served.Peer peer) = ConnectBare();

        // The bare peer knows nothing of the client's size limit, so the listener has to refuse
        // the message by itself. Both go by the same ordered method, so the 9 can arrive only if
        // the listener gets past the long one without stalling the channel.
        bare.Send(new byte[UdpDefine.MaxMessageBytes + 1400], DeliveryMethod.ReliableOrdered);
        bare.Send([9], DeliveryMethod.ReliableOrdered);

        Wait.Until(() => peer.Inbox.Messages.Length > 0, PumpBare);
        Assert.Equal([9], peer.Inbox.Bytes);
    }

    [Theory]
    [InlineData(DeliveryMethod.ReliableOrdered)]
    [InlineData(DeliveryMethod.ReliableUnordered)]
    public void Where_admission_is_asked_for_a_long_message_waits_for_it(DeliveryMethod delivery)
    {
        // Set before the peer connects, so it is unadmitted from its first packet.
        Listener.LongMessagesNeedAdmission = true;
        _bare.EnableStatistics = true;
        (NetPeer bare, Served.Peer peer) = ConnectBare();
        byte[] longOne = Inbox.Pattern(70000);

        // Short messages need no admission; this one arrives while the long one is held back.
        bare.Send([1], delivery);
        bare.Send(longOne, delivery);

        // Its 51 pieces have been sent ten times over, and none was taken.
        Wait.Until(() => peer.Inbox.Messages.Length == 1 && bare.Statistics.PacketsSent > 500, PumpBare);
        ((UdpClientConnection)peer.Connection).Admit();
        // Nothing is sent anew after Admit. The refused pieces were never acknowledged, so the
        // bare peer is still resending them and the message is now put together.
        Wait.Until(() => peer.Inbox.Messages.Length == 2, PumpBare);
        Assert.Equal(longOne, peer.Inbox.Messages[1]);
    }

    [Fact]
    public void A_peer_that_floods_a_busy_listener_is_dropped_alone()
    {
        Listener.MaxReceiveBacklogBytes = 10000;
        var (client, _, honest) = _server.Connect();
        (NetPeer bare, Served.Peer flooder) = ConnectBare();

        // Only what is waiting counts, however much has been handled.
        for (int sent = 1; sent <= 3; sent++)
        {
            client.Send(new WatchedBuffer(new byte[20000]));
            Wait.Until(() => honest.Inbox.Messages.Length == sent);
        }

        HoldPollThread();
        for (int i = 0; i < 5000; i++)
        {
            bare.Send([1], DeliveryMethod.ReliableOrdered);
        }

        // The connection is already down while the poll thread is held, so the drop is decided
        // where packets are received; its event follows once the thread runs again.
        Wait.Until(() => !flooder.Connection.IsConnected, PumpBare);
        _resume.Set();

        Wait.Until(() => flooder.Inbox.Disconnects > 0);
        // At about 65 bytes for a waiting one-byte message, a bound of 10000 is reached after some
        // 150 of them, well under 200 and far from the 5000 sent.
        Assert.InRange(flooder.Inbox.Messages.Length, 1, 200);
        Assert.EndsWith("dropped: receive backlog is full", Assert.Single(_log.Errors));
        Assert.True(honest.Connection.IsConnected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Where_admission_is_asked_for_a_peer_not_yet_admitted_may_leave_less_waiting(bool isAdmitted)
    {
        Listener.LongMessagesNeedAdmission = true;
        // A thousand waiting messages cost about 65 kB, more than six times this bound, so the
        // unadmitted peer is dropped and the admitted one keeps them all.
        Listener.MaxReceiveBacklogBytesBeforeAdmission = 10000;
        (NetPeer bare, Served.Peer peer) = ConnectBare();
        if (isAdmitted)
        {
            ((UdpClientConnection)peer.Connection).Admit();
        }

        HoldPollThread();
        for (int i = 0; i < 1000; i++)
        {
            bare.Send([1], DeliveryMethod.ReliableOrdered);
        }

        // A thousand one-byte messages cost 65 kB waiting, far below the bound of an admitted peer.
        Wait.Until(
            () => isAdmitted ? bare.GetPacketsCountInReliableQueue(0, ordered: true) == 0 : !peer.Connection.IsConnected,
            PumpBare);
        _resume.Set();
        Wait.Until(() => peer.Inbox.Messages.Length == 1000 || peer.Inbox.Disconnects > 0, PumpBare);
        Assert.Equal(!isAdmitted, peer.Inbox.Disconnects > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peer_that_never_acknowledges_is_dropped(bool broadcast)
    {
        Listener.MaxSendBacklogPackets = 100;
        Served.Peer peer = ConnectBare().Peer;
        // Both ways of sending must count towards the same bound: a broadcast to all peers and a
        // send to one.
        Action<WatchedBuffer> send = broadcast ? Listener.BroadcastMessage : peer.Connection.Send;

        for (int i = 0; i < 200; i++)
        {
            send(new WatchedBuffer(new byte[1300]));
        }

        // No pump is passed, and that is the point: unpumped, the bare peer acknowledges nothing,
        // so 200 packets pile up against a bound of 100. The sends after the drop must add no
        // second line.
        Wait.Until(() => peer.Inbox.Disconnects > 0);
        Assert.EndsWith("dropped: send backlog is full", Assert.Single(_log.Errors));
    }

    [Fact]
    public void Garbage_datagrams_are_logged_at_a_bounded_rate()
    {
        using var clock = new FakeClock();
        using var stranger = new UdpClient();
        var listener = new IPEndPoint(IPAddress.Loopback, _server.Port);

        for (int i = 0; i < 100; i++)
        {
            stranger.Send([0xFF], listener);
        }

        // Connecting serves as a barrier: when it is done, the listener has worked through the
        // datagrams sent before it.
        ConnectBare();
        Assert.Equal(UdpLibraryLog.LinesPerSecond, _log.Errors.Length);

        clock.AdvanceMs(1000);
        stranger.Send([0xFF], listener);
        // Of 100 datagrams 10 were logged in the first second. The next one, a second later, is
        // logged with the count of the 90 left out.
        Wait.Until(() => _log.Errors[^1].EndsWith("(90 earlier lines skipped)"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9000)]
    public void An_empty_or_oversized_datagram_does_not_end_the_receiving(int bytes)
    {
        using var stranger = new UdpClient();

        stranger.Send(new byte[bytes], new IPEndPoint(IPAddress.Loopback, _server.Port));

        // A new connection can come about only if the receiving still goes on after the odd
        // datagram.
        Assert.Equal(ConnectionState.Connected, ConnectBare().Bare.ConnectionState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peer_never_admitted_is_dropped_at_once_and_is_sent_little_beyond_what_it_sent(bool isAdmitted)
    {
        Listener.LongMessagesNeedAdmission = true;
        var wire = new CountingLayer();
        var manager = new NetManager(new EventBasedNetListener(), wire) { MtuOverride = 1400, DisconnectTimeout = int.MaxValue };
        manager.StartInManualMode(0);
        try
        {
            NetPeer bare = manager.Connect(Served.Host, _server.Port, UdpDefine.CONNECTION_KEY);
            Wait.Until(() => bare.ConnectionState == ConnectionState.Connected, () => Pump(manager));
            Served.Peer peer = _server.NextPeer();
            if (isAdmitted)
            {
                ((UdpClientConnection)peer.Connection).Admit();
            }

            // From here on it says nothing, as the owner of a forged source address would not.
            wire.IsSilent = true;
            peer.Connection.Disconnect();
            Wait.Until(() => peer.Inbox.Disconnects > 0, () => Pump(manager));

            // The library's farewell to a peer comes every 300 ms, for as long as it goes on sending or 20 s.
            var watched = System.Diagnostics.Stopwatch.StartNew();
            // Three farewells at 300 ms take about 900 ms, so 1500 ms leaves an admitted peer time
            // enough and is long enough to notice one that should not come.
            Wait.Until(() => wire.Farewells >= 3 || watched.ElapsedMilliseconds > 1500, () => Pump(manager));
            if (isAdmitted)
            {
                Assert.InRange(wire.Farewells, 3, int.MaxValue);
            }
            else
            {
                Assert.Equal(0, wire.Farewells);
                // Bounds what the listener sends to an unproven address to twice what came from
                // it, over the whole connection.
                Assert.InRange(wire.BytesReceived, 1, 2 * wire.BytesSent);
            }
        }
        finally
        {
            // This manager belongs to the one test, so Dispose does not know it and it is stopped
            // here even when an assertion fails.
            manager.Stop();
        }
    }

    private (NetPeer Bare, Served.Peer Peer) ConnectBare()
    {
        NetPeer bare = _bare.Connect(Served.Host, _server.Port, UdpDefine.CONNECTION_KEY);
        Wait.Until(() => bare.ConnectionState == ConnectionState.Connected, PumpBare);
        return (bare, _server.NextPeer());
    }

    private void PumpBare()
    {
        _bare.PollEvents();
        // Tells the library that one millisecond has passed, however long it really was; the bare
        // peer's resends and time-outs therefore go by the number of pumps.
        _bare.ManualUpdate(1);
    }

    /// <summary>
    /// Returns once the blocking job has begun, not merely been queued. Jobs queued later then stay
    /// behind it for as long as _resume is unset.
    /// </summary>
    private void HoldPollThread()
    {
        bool held = false;
        Listener._EnqueueTask(() =>
        {
            Volatile.Write(ref held, true);
            _resume.Wait();
        });
        Wait.Until(() => Volatile.Read(ref held));
    }

    private static void Pump(NetManager manager)
    {
        manager.PollEvents();
        manager.ManualUpdate(1);
    }

    /// <summary>Counts what goes through, and when told to, lets nothing more out.</summary>
    private sealed class CountingLayer() : LiteNetLib.Layers.PacketLayerBase(0)
    {
        private const byte Disconnect = 8;

        public volatile bool IsSilent;

        public int BytesSent { get; private set; }

        public int BytesReceived { get; private set; }

        public int Farewells { get; private set; }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            BytesReceived += length;
            // The kind is in the low five bits, so the mask finds a disconnect whatever the
            // connection number: 28 in hex, masked with 1F, gives 8. An empty datagram has no
            // first byte to look at.
            Farewells += length > 0 && (data[0] & 0x1F) == Disconnect ? 1 : 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (IsSilent)
            {
                length = 0;
            }

            // Added after the length may have been set to 0, so that suppressed packets do not
            // count as sent.
            BytesSent += length;
        }
    }
}
