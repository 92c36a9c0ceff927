/*
 * Looks up, on connect, the connection that the server's CreateSession stored under this session's
 * ID, then hands it received bytes, errors and disconnects, while socket and send errors go to the
 * server's PeerLog.
 */
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>The session whose hooks feed the events of a <see cref="TcpClientConnection"/>.</summary>
public class TcpGameSession(TcpServer server, Socket socket) : TcpSession(server, socket)
{
    /// <summary>
    /// Null until OnConnected finds it, and still null if the lookup fails; the other hooks then
    /// raise no event.
    /// </summary>
    private TcpClientConnection? _connection;

    internal TcpServer Server => server;

    protected override void OnConnected()
    {
        _connection = server.FindConnection(Id);
        if (_connection is null)
        {
            Debug.LogError($"TcpGameSession OnConnected error: {Id} not found");
            return;
        }

        server.HandleConnect(_connection);
    }

    protected override void OnDisconnected() => _connection?.HandleDisconnect();

    /// <summary>
    /// A span cannot be kept past the call, so the handlers get a copy, made only when there is a
    /// connection.
    /// </summary>
    protected override void OnReceived(ReadOnlySpan<byte> bytes) => _connection?.HandleReceive(bytes.ToArray());

    protected override void OnSendError(string operation, string error) =>
        server.PeerLog.LogError(RemoteEndPoint.Address, $"TcpClientConnection {RemoteEndPoint} {operation} error: {error}");

    protected override void OnError(SocketError error)
    {
        server.PeerLog.LogError(RemoteEndPoint.Address, $"TcpGameSession OnError: {error}");
        _connection?.HandleDisconnect();
    }
}
