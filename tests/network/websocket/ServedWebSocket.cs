/*
 * Starts a WSListener on a free loopback port and pairs each client made by Connect with the
 * listener's end of the same connection. The listener's connect event puts every accepted
 * connection in a channel, from which NextPeer takes them in order of arrival. Connections should
 * therefore be made and claimed one at a time, or the pairs get mixed up.
 */
using System.Threading.Channels;

namespace Tickroom.Network.Tests;

/// <summary>A WebSocket listener on loopback, with the clients made for it.</summary>
internal sealed class ServedWebSocket : IDisposable
{
    private readonly Channel<Peer> _accepted = Channel.CreateUnbounded<Peer>();
    private readonly List<WSConnector> _clients = [];

    public ServedWebSocket()
    {
        Listener = new WSListener($"http://{Authority}/");
        Listener.OnClientConnected += connection =>
        {
            var inbox = new Inbox();
            // Subscribed inside the connect event, before the peer is handed out, so that no early
            // message is missed.
            connection.OnMessageReceived += inbox.Receive;
            connection.OnDisconnected += inbox.Disconnect;
            _accepted.Writer.TryWrite(new Peer(connection, inbox));
        };
    }

    /// <summary>
    /// Set by an initialiser, which runs before the constructor's body needs it.
    /// </summary>
    public string Authority { get; } = $"{Served.Host}:{FreePort.Next()}";

    public string Url => $"ws://{Authority}/";

    public WSListener Listener { get; }

    public async Task<(WSConnector Client, Inbox Inbox, Peer Peer)> Connect()
    {
        var client = new WSConnector();
        var inbox = new Inbox();
        client.OnMessageReceived += inbox.Receive;
        client.OnDisconnected += inbox.Disconnect;
        _clients.Add(client);
        Assert.True(await client.ConnectAsync(Url));
        return (client, inbox, await NextPeer());
    }

    public Task<Peer> NextPeer() => _accepted.Reader.ReadAsync().AsTask().WaitAsync(Wait.Deadline);

    public void Dispose()
    {
        Listener.Dispose();
        _clients.ForEach(client => client.Dispose());
    }

    /// <summary>The listener's end of a connection.</summary>
    public sealed record Peer(WSClientConnection Connection, Inbox Inbox);
}
