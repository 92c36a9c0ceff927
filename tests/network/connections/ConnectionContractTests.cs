/*
 * Runs the same expectations against TCP and UDP, so that code written for the connection
 * interfaces can use either. A Served holds a listener; its Connect gives a client, the client's
 * inbox and the matching peer on the server side. Client events need Polling, so waits for them
 * pass it along, while waits for the server side do not. Watched buffers count their releases,
 * because each send or broadcast must give back exactly one reference, whether it succeeds, fails
 * or is refused. The closing test uses reflection to check that the transports stay open to
 * overriding.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Tickroom.Network.Tests;

/// <summary>What the three connection interfaces promise, held against both transports.</summary>
public sealed class ConnectionContractTests : IDisposable
{
    private readonly LogCapture _log = new();

    public static TheoryData<Transport> Transports => [Transport.Tcp, Transport.Udp];

    public void Dispose() => _log.Dispose();

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_mebibyte_goes_both_ways_and_reaches_the_client_inside_Polling(Transport transport)
    {
        using var server = new Served(transport);
        var (client, inbox, peer) = server.Connect();
        byte[] payload = Inbox.Pattern(1024 * 1024);
        WatchedBuffer up = new(payload), down = new(payload);

        client.Send(up);
        peer.Connection.Send(down);

        // Nothing polls the client during this wait, so the server side must receive unaided and
        // the client's inbox must still be empty afterwards.
        Wait.Until(() => peer.Inbox.Messages.Sum(m => m.Length) == payload.Length);
        Assert.Empty(inbox.Messages);
        // Lengths are summed because the payload may arrive in several pieces. The release is
        // awaited too, as it may come after the last byte has arrived.
        Wait.Until(() => inbox.Messages.Sum(m => m.Length) == payload.Length && down.Released > 0, client.Polling);
        Assert.Equal(payload, peer.Inbox.Bytes);
        Assert.Equal(payload, inbox.Bytes);
        // Polling was called on the test's thread, so a handler run on a network thread would
        // appear here.
        Assert.Equal([Thread.CurrentThread], inbox.Threads);
        Assert.Equal((1, 1), (up.Released, down.Released));
        Assert.Equal(IPAddress.Loopback, peer.Connection.RemoteEndPoint.Address);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_broadcast_releases_one_reference_for_any_number_of_peers(Transport transport)
    {
        using var server = new Served(transport);
        WatchedBuffer toNobody = new(1), toBoth = new(2, 3);
        server.Listener.BroadcastMessage(toNobody);
        // With no peer connected the buffer still has to be released, though no send ever
        // completes for it.
        Wait.Until(() => toNobody.Released > 0);
        var clients = new[] { server.Connect(), server.Connect() };

        server.Listener.BroadcastMessage(toBoth);

        foreach (var (client, inbox, _) in clients)
        {
            Wait.Until(() => inbox.Bytes is [2, 3] && toBoth.Released > 0, client.Polling);
        }

        // Two peers received the second buffer; a release per peer would make its count 2.
        Assert.Equal((1, 1), (toNobody.Released, toBoth.Released));
    }

    [Theory]
    [InlineData(Transport.Tcp, "TCPConnection Send error: Not connected", 2)]
    [InlineData(Transport.Udp, "UdpConnection Send error: Not connected", 1)]
    public void Refused_sends_release_their_reference(Transport transport, string error, int errorCount)
    {
        using var server = new Served(transport);
        var (client, _, peer) = server.Connect();
        client.Disconnect();
        // Until the peer has noticed the disconnect, its send could still be accepted instead of
        // refused.
        Wait.Until(() => peer.Inbox.Disconnects > 0);
        WatchedBuffer[] buffers = [new(1), new(2), new(3)];

        client.Send(buffers[0]);
        peer.Connection.Send(buffers[1]);
        server.Listener.Dispose();
        server.Listener.BroadcastMessage(buffers[2]);

        // Checked without waiting, so a refused send has to release its buffer before it returns.
        Assert.All(buffers, buffer => Assert.Equal(1, buffer.Released));
        Assert.Equal(error, _log.Errors[0]);
        // Three sends are refused, but TCP logs two lines and UDP one, so a refusal may also pass
        // without a line.
        Assert.Equal(errorCount, _log.Errors.Length);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Failed_sends_are_logged_and_release_their_reference(Transport transport)
    {
        // The three ways to send: from the client, from the peer, and by broadcast, which needs a
        // connected client to attempt anything.
        Action<Served, WatchedBuffer>[] sends =
        [
            (server, buffer) => server.Connect().Client.Send(buffer),
            (server, buffer) => server.Connect().Peer.Connection.Send(buffer),
            (server, buffer) =>
            {
                server.Connect();
                server.Listener.BroadcastMessage(buffer);
            },
        ];
        foreach (var send in sends)
        {
            using var server = new Served(transport);
            // Claims two bytes of a one-byte array, which makes the send itself throw.
            var beyondItsArray = new WatchedBuffer([1], 0, 2);
            _log.Clear();

            send(server, beyondItsArray);

            // The log is read as soon as the release shows, so a transport has to log the failure
            // before it releases the buffer.
            Wait.Until(() => beyondItsArray.Released > 0);
            Assert.Equal(1, beyondItsArray.Released);
            Assert.Contains(" error: System.ArgumentOutOfRangeException", Assert.Single(_log.Errors));
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Either_end_disconnects_once_and_the_client_can_connect_again(Transport transport)
    {
        using var server = new Served(transport);
        var (client, inbox, first) = server.Connect();
        // A connected client answers true without trying the address; this host name cannot
        // resolve.
        Assert.True(client.Connect("no.such.host.invalid", 1, 0));

        first.Connection.Disconnect();
        Wait.Until(() => inbox.Disconnects > 0 && first.Inbox.Disconnects > 0, client.Polling);
        Assert.False(client.IsConnected || first.Connection.IsConnected);

        Assert.True(client.Connect(Served.Host, server.Port, Served.DeadlineMs));
        Served.Peer second = server.NextPeer();
        client.Send(new WatchedBuffer(7));
        Wait.Until(() => second.Inbox.Bytes is [7]);
        // Reconnecting and sending must not raise the disconnect event of the first connection
        // again.
        Assert.Equal(1, inbox.Disconnects);

        client.Disconnect();
        Wait.Until(() => second.Inbox.Disconnects > 0);
        // The first peer stays at one, so the end of the second connection does not reach it.
        Assert.Equal((1, 1), (first.Inbox.Disconnects, second.Inbox.Disconnects));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Disposing_a_peer_drops_its_handlers_and_disposing_the_listener_drops_the_peer(Transport transport)
    {
        using var server = new Served(transport);
        var (client, inbox, peer) = server.Connect();
        var later = new Inbox();

        peer.Connection.Dispose();
        // Disposing the peer removed the handlers it had but did not close the connection, so a
        // handler added now still gets the next message.
        peer.Connection.OnMessageReceived += later.Receive;
        client.Send(new WatchedBuffer(1));

        Wait.Until(() => later.Bytes is [1]);
        Assert.Empty(peer.Inbox.Messages);

        // Disposing the listener, in contrast, ends the connection itself, and the client hears of
        // it.
        server.Listener.Dispose();
        Wait.Until(() => inbox.Disconnects > 0, client.Polling);
        Assert.False(peer.Connection.IsConnected);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Handlers_that_throw_are_logged_and_stop_nothing(Transport transport)
    {
        using var server = new Served(transport);
        server.Listener.OnClientConnected += _ => throw new InvalidOperationException("fault");
        var (client, inbox, peer) = server.Connect();
        peer.Connection.OnMessageReceived += _ => throw new InvalidOperationException("fault");
        peer.Connection.OnDisconnected += () => throw new InvalidOperationException("fault");
        client.OnMessageReceived += _ => throw new InvalidOperationException("fault");
        client.OnDisconnected += () => throw new InvalidOperationException("fault");

        // The second round proves that a handler's exception in the first did not end receiving on
        // either side.
        for (int sent = 1; sent <= 2; sent++)
        {
            client.Send(new WatchedBuffer(1));
            peer.Connection.Send(new WatchedBuffer(1));
            Wait.Until(() => inbox.Bytes.Length == sent && peer.Inbox.Bytes.Length == sent, client.Polling);
        }

        peer.Connection.Disconnect();
        // One error from the connect handler, four from two rounds with a message each way, and
        // two from the disconnect handlers make 7.
        Wait.Until(() => _log.Errors.Length == 7, client.Polling);
        // The connect handler throws again here, and the listener must accept the client all the
        // same.
        server.Connect();
        Assert.All(_log.Errors, error => Assert.Contains("InvalidOperationException: fault", error));
    }

    [Theory]
    [InlineData(Transport.Tcp, "TcpServer StartListening error: ")]
    [InlineData(Transport.Udp, "UdpListener StartListening error: ")]
    public void A_taken_port_fails_to_start(Transport transport, string error)
    {
        using var holder = new Served(transport);
        using INetListener second = Served.NewListener(transport, holder.Port);

        // A port in use is reported by the return value and the log, not by an exception.
        Assert.False(second.StartListening());

        Assert.StartsWith(error, _log.Errors[^1]);
        // The failed attempt must leave the first listener able to accept clients.
        holder.Connect();
    }

    [Theory]
    [InlineData(Transport.Tcp, SocketType.Stream)]
    [InlineData(Transport.Udp, SocketType.Dgram)]
    public void A_listener_bound_to_one_address_leaves_the_others_alone(Transport transport, SocketType type)
    {
        using var server = new Served(transport);
        using var neighbour = new Socket(AddressFamily.InterNetwork, type, ProtocolType.Unspecified);

        // Only Linux answers on the whole loopback range by default.
        if (OperatingSystem.IsLinux())
        {
            // There is no assertion: Bind throws if the listener has taken the port on all
            // addresses. On other systems this test checks nothing more than that the listener
            // starts.
            neighbour.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), server.Port));
        }
    }

    [Theory]
    [InlineData(typeof(TCPConnection), typeof(INetConnection))]
    [InlineData(typeof(UdpConnectionST), typeof(INetConnection))]
    [InlineData(typeof(TcpClientConnection), typeof(INetListenerConnection))]
    [InlineData(typeof(UdpClientConnection), typeof(INetListenerConnection))]
    [InlineData(typeof(UdpListener), typeof(INetListener))]
    [InlineData(typeof(UdpConnection), typeof(IDisposable))]
    public void A_derived_transport_can_override_every_operation_and_its_disposal(Type transport, Type shape)
    {
        InterfaceMapping operations = transport.GetInterfaceMap(shape);
        // A method that implements an interface without the virtual keyword still reports
        // IsVirtual, but IsFinal as well, so both are checked. Dispose is appended by name because
        // an interface map leaves out methods inherited from a base interface.
        MethodInfo[] sealedOnes =
        [
            .. operations.TargetMethods.Append(transport.GetMethod(nameof(IDisposable.Dispose))!)
                .Where(method => !method.IsVirtual || method.IsFinal),
        ];

        // Without this, an empty map would leave only Dispose to be checked.
        Assert.NotEmpty(operations.TargetMethods);
        Assert.Empty(sealedOnes.Select(method => method.Name));
    }
}
