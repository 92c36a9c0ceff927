/*
 * Runs a UdpConnection against a real UDP listener on the local host and checks its events, sends,
 * disconnects and failed connects. The inbox is subscribed once, in the constructor, so it gathers
 * messages and disconnects over all connections a test makes with the one client. Events arrive on
 * another thread, so tests wait for a condition before they assert.
 */
using LiteNetLib;

namespace Tickroom.Network.Tests;

public sealed class UdpConnectionTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly Served _server = new(Transport.Udp);
    private readonly UdpConnection _client = new();
    private readonly Inbox _inbox = new();

    public UdpConnectionTests()
    {
        _client.OnMessageReceived += _inbox.Receive;
        _client.OnDisconnected += _inbox.Disconnect;
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Events_come_on_the_poll_thread_without_being_polled_for()
    {
        int latency = -1;
        // The handler runs on the poll thread while the test thread reads the value, hence the
        // volatile access on both sides.
        _client.OnLatencyUpdate += value => Volatile.Write(ref latency, value);
        Served.Peer peer = Connect();

        peer.Connection.Send(new WatchedBuffer(1, 2));
        Wait.Until(() => _inbox.Bytes is [1, 2] && Volatile.Read(ref latency) == _client.Latency);
        peer.Connection.Disconnect();

        Wait.Until(() => _inbox.Disconnects > 0);
        Assert.Equal("UdpEventPoll", Assert.Single(_inbox.Threads).Name);
    }

    [Fact]
    public void A_send_is_refused_fails_or_arrives_and_releases_its_reference_each_time()
    {
        // Three fates: sent before connecting, 2000 bytes by a method that cannot split them, and
        // 2000 bytes by one that can.
        WatchedBuffer early = new(1), tooLongForOnePacket = new(new byte[2000]), sent = new(new byte[2000]);

        _client.Send(early, DeliveryMethod.ReliableOrdered);
        Served.Peer peer = Connect();
        _client.Send(tooLongForOnePacket, DeliveryMethod.Unreliable);
        _client.Send(sent, DeliveryMethod.ReliableUnordered);

        Wait.Until(() => peer.Inbox.Bytes.Length == 2000 && sent.Released > 0);
        Assert.Equal((1, 1, 1), (early.Released, tooLongForOnePacket.Released, sent.Released));
        Assert.Equal("UdpConnection Send error: Not connected", _log.Errors[0]);
        Assert.StartsWith("UdpConnection Send error: LiteNetLib.TooBigPacketException", _log.Errors[1]);
    }

    [Fact]
    public void Its_own_disconnect_is_silent_even_from_a_handler_and_it_connects_again()
    {
        bool returned = false;
        _client.OnMessageReceived += _ =>
        {
            _client.Disconnect();
            // Reached only if Disconnect returns when called on the poll thread itself; a deadlock
            // there would show as a wait that runs out.
            Volatile.Write(ref returned, true);
        };
        Served.Peer first = Connect();

        first.Connection.Send(new WatchedBuffer(1));
        Wait.Until(() => Volatile.Read(ref returned) && first.Inbox.Disconnects > 0);
        Assert.False(_client.IsConnected);

        Served.Peer second = Connect();
        _client.Send(new WatchedBuffer(2));
        Wait.Until(() => second.Inbox.Bytes is [2]);
        Assert.Equal(0, _inbox.Disconnects);
    }

    [Fact]
    public void An_impossible_address_fails_without_waiting()
    {
        // Port 70000 is above the highest one, 65535, and the wait allowed is practically endless,
        // so a Connect that waited would hang the test.
        Assert.False(_client.Connect(Served.Host, 70000, int.MaxValue));
        Assert.StartsWith("UdpConnection Connect error: ", Assert.Single(_log.Errors));
    }

    private Served.Peer Connect()
    {
        Assert.True(_client.Connect(Served.Host, _server.Port, Served.DeadlineMs));
        return _server.NextPeer();
    }
}
