/*
 * Sets up a loopback listener of either transport and pairs each client with the listener's end of
 * its connection. The constructor's handler puts accepted connections in a queue; Connect makes a
 * client, connects it and takes the next one from that queue. Connect therefore relies on no
 * earlier peer being left unclaimed, or the pair would not match.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Tickroom.Network.Tests;

public enum Transport
{
    Tcp,
    Udp,
}

/// <summary>A listener on loopback, with the clients made for it.</summary>
internal sealed class Served : IDisposable
{
    public const string Host = ScriptedTcpServer.Host;

    public static readonly int DeadlineMs = (int)Wait.Deadline.TotalMilliseconds;

    private readonly Transport _transport;
    private readonly ConcurrentQueue<Peer> _accepted = new();
    private readonly List<INetConnection> _clients = [];

    public Served(Transport transport, int idleTimeoutMs = 0, bool start = true)
    {
        _transport = transport;
        // Port has its value here because property initializers run before the constructor body.
        Listener = NewListener(transport, Port, idleTimeoutMs);
        Listener.OnClientConnected += connection =>
        {
            // The inbox subscribes before the peer is queued, so a test that dequeues it finds the
            // recording already under way.
            var inbox = new Inbox();
            connection.OnMessageReceived += inbox.Receive;
            connection.OnDisconnected += inbox.Disconnect;
            _accepted.Enqueue(new Peer(connection, inbox));
        };
        // Started last, once the handler is attached, so that no early client goes unqueued.
        Assert.True(!start || Listener.StartListening());
    }

    public int Port { get; } = FreePort.Next();

    public INetListener Listener { get; }

    public bool HasUnclaimedPeer => !_accepted.IsEmpty;

    public static INetListener NewListener(Transport transport, int port, int idleTimeoutMs = 0) =>
        transport == Transport.Tcp
            ? new TcpServer(port, idleTimeoutMs, IPAddress.Loopback)
            : new UdpListener(port, IPAddress.Loopback);

    public INetConnection NewClient()
    {
        _clients.Add(_transport == Transport.Tcp ? new TCPConnection() : new UdpConnectionST());
        return _clients[^1];
    }

    public (INetConnection Client, Inbox Inbox, Peer Peer) Connect()
    {
        INetConnection client = NewClient();
        var inbox = Inbox.Of(client);
        Assert.True(client.Connect(Host, Port, DeadlineMs));
        return (client, inbox, NextPeer());
    }

    public Peer NextPeer(Action? pump = null)
    {
        Peer? peer = null;
        Wait.Until(() => _accepted.TryDequeue(out peer), pump);
        return peer!;
    }

    public void Dispose()
    {
        _clients.ForEach(client => client.Dispose());
        Listener.Dispose();
    }

    /// <summary>The listener's end of a connection.</summary>
    public sealed record Peer(INetListenerConnection Connection, Inbox Inbox);
}
