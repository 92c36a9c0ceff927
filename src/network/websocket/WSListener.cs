using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// Accepts WebSocket upgrades from its construction until its disposal, and answers other requests with status 400.
/// It has no thread of its own.
/// </summary>
public class WSListener : IDisposable
{
    private const int ReceiveBufferBytes = 8192;

    // Native codes of an I/O operation that was aborted, and of one whose connection is gone.
    private const int OperationAborted = 995;
    private const int ConnectionGone = 994;

    private readonly HttpListener _server = new();
    private readonly ConcurrentDictionary<WebSocket, WSClientConnection> _connections = new();

    // Every connection until its socket is freed: one that has ended with sends still waiting is also dropped to make
    // room in the budget, since it holds its share until then.
    private readonly ConcurrentDictionary<WebSocket, WSClientConnection> _unfreed = new();
    private readonly CancellationTokenSource _cancellationTokenSource = new();

    // Held while a request is answered or a connection's socket freed, and while the listener stops: stopping closes
    // every response that is still open, and one that another thread closes or frees meanwhile makes it throw.
    private readonly Lock _releasing = new();
    private readonly SendBudget _sendBudget = new(64 * 1024 * 1024);
    private bool _stopped;

    /// <param name="url">An http URL that ends in a slash: "http://127.0.0.1:8080/".</param>
    /// <exception cref="HttpListenerException">The port is taken.</exception>
    public WSListener(string url)
    {
        Shutdown = _cancellationTokenSource.Token;
        _server.Prefixes.Add(url);
        _server.Start();
        _ = StartAcceptingConnections();
        Debug.Log($"WSListener Start {url}");
    }

    /// <summary>Raised before the connection receives, so handlers attached here see every message.</summary>
    public event Action<WSClientConnection>? OnClientConnected;

    /// <summary>How long, in milliseconds, a connection may send nothing before it is dropped; 0 for ever.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public int IdleTimeoutMs
    {
        get;
        set => field = SettingRange.Check(value, 0, int.MaxValue, nameof(IdleTimeoutMs));
    } = 60000;

    /// <summary>
    /// A connection that would have more bytes than this waiting to be sent is dropped, 16 MiB unless set. Each waiting
    /// message counts 64 bytes more than its length.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or less.</exception>
    public long MaxSendBacklogBytes
    {
        get;
        set => field = SendBudget.CheckBound(value, nameof(MaxSendBacklogBytes));
    } = 16 * 1024 * 1024;

    /// <summary>
    /// The most bytes that may wait to be sent to all connections together, 64 MiB unless set, counted as for
    /// <see cref="MaxSendBacklogBytes"/>. A send that would pass it drops the connections with the most waiting, the
    /// largest first, until it fits; a connection that has the most itself is dropped instead.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or less.</exception>
    public long MaxSendBacklogBytesInAll
    {
        get => _sendBudget.MaxBytes;
        set => _sendBudget.MaxBytes = SendBudget.CheckBound(value, nameof(MaxSendBacklogBytesInAll));
    }

    /// <summary>The bytes that wait to be sent to all connections together.</summary>
    public long SendBacklogBytesInAll => _sendBudget.Bytes;

    /// <summary>
    /// How long, in milliseconds, a <see cref="WSClientConnection.Disconnect"/> may take before the connection is cut,
    /// 10 s unless set; what the client sends meanwhile does not extend it. 0 for no limit.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public int CloseTimeoutMs
    {
        get;
        set => field = SettingRange.Check(value, 0, int.MaxValue, nameof(CloseTimeoutMs));
    } = 10000;

    /// <summary>
    /// Bounds the lines that clients can cause (refused upgrades, connects and ends, failed sends), per client address
    /// and in all; its settings may be changed at any time.
    /// </summary>
    public LogLimiter PeerLog { get; } = new(nameof(WSListener));

    internal CancellationToken Shutdown { get; }

    /// <summary>Drops every connection, without its <see cref="WSClientConnection.OnDisconnected"/>.</summary>
    public virtual void Dispose()
    {
        if (Shutdown.IsCancellationRequested)
        {
            return;
        }

        _cancellationTokenSource.Cancel();
        foreach (WSClientConnection connection in _connections.Values)
        {
            connection.Disconnect();
        }

        lock (_releasing)
        {
            _stopped = true;
            _server.Close();
        }

        _cancellationTokenSource.Dispose();
    }

    /// <summary>Frees the connection's socket and closes its response, unless stopping has closed it already.</summary>
    /// <param name="source">Starts the error line.</param>
    internal void Release(WSClientConnection connection, string source) =>
        FreeAndAnswer(connection.WebSocket, connection.Context, response =>
            Guarded.Invoke(response.Close, $"{source} context.Response.Close"));

    /// <summary>Closes the connection's socket at once, which ends the writes and reads that wait on it.</summary>
    internal void Cut(WSClientConnection connection) =>
        FreeAndAnswer(connection.WebSocket, connection.Context, response => response.Abort());

    /// <summary>The bytes of the sends that wait for all connections, which a send may drop others to make room in.</summary>
    internal SendBudget SendBudget => _sendBudget;

    /// <summary>The connections whose sends the budget counts now, which it may drop to make room.</summary>
    internal IEnumerable<WSClientConnection> Budgeted() => _unfreed.Values.Where(connection => !connection.IsDropped);

    private async Task StartAcceptingConnections()
    {
        try
        {
            while (true)
            {
                HttpListenerContext context = await _server.GetContextAsync().ConfigureAwait(false);
                if (context.Request.IsWebSocketRequest)
                {
                    _ = Task.Run(() => ProcessWebSocketRequest(context));
                }
                else
                {
                    Refuse(context, HttpStatusCode.BadRequest);
                }
            }
        }
        catch (Exception e) when (
            Shutdown.IsCancellationRequested || e is HttpListenerException { ErrorCode: OperationAborted })
        {
            Debug.Log("WSListener StartAcceptingConnections I/O abort");
        }
        catch (Exception e)
        {
            Debug.LogError($"WSListener StartAcceptingConnections error: {e}");
        }
    }

    private async Task ProcessWebSocketRequest(HttpListenerContext context)
    {
        WebSocket? socket = null;
        try
        {
            string remoteEndPoint = $"{context.Request.RemoteEndPoint}";
            socket = (await context.AcceptWebSocketAsync(subProtocol: null)).WebSocket;
            var connection = new WSClientConnection(socket, this, remoteEndPoint, context);
            _connections[socket] = connection;
            _unfreed[socket] = connection;

            PeerLog.Log(connection.Address, $"WSListener OnClientConnected: {remoteEndPoint}");
            OnClientConnected?.Invoke(connection);
            _ = HandleWebSocketConnection(connection);
        }
        catch (WebSocketException e) when (
            socket is null && e.WebSocketErrorCode is WebSocketError.UnsupportedVersion or WebSocketError.HeaderError)
        {
            // The client's fault, not the listener's: one line, and no trace.
            PeerLog.LogError(
                context.Request.RemoteEndPoint?.Address,
                $"WSListener ProcessWebSocketRequest error: {context.Request.RemoteEndPoint}: {e.Message}");
            Refuse(context, HttpStatusCode.BadRequest);
        }
        catch (Exception e)
        {
            PeerLog.LogError(
                context.Request.RemoteEndPoint?.Address,
                $"WSListener ProcessWebSocketRequest error: {e}");
            if (socket is not null)
            {
                _connections.TryRemove(socket, out _);
            }

            Refuse(context, HttpStatusCode.InternalServerError, socket);
        }
    }

    private async Task HandleWebSocketConnection(WSClientConnection connection)
    {
        try
        {
            await ReceiveAll(connection);
        }
        catch (Exception) when (Shutdown.IsCancellationRequested)
        {
            Debug.Log("WSListener connection processing stopped due to server shutdown");
            return;
        }
        catch (Exception) when (connection.HasGoneQuiet)
        {
            PeerLog.Log(
                connection.Address,
                $"WSListener connection {connection.RemoteEndPoint} dropped: nothing came for {IdleTimeoutMs} ms");
        }
        catch (Exception) when (connection.IsDropped)
        {
            // Its line has been written where it was dropped.
        }
        catch (Exception e) when (
            WSChannel.IsDropped(e)
            || e.InnerException is HttpListenerException { ErrorCode: OperationAborted or ConnectionGone })
        {
            PeerLog.Log(connection.Address, $"WSListener connection closed by client: {e.Message}");
        }
        catch (Exception e)
        {
            PeerLog.LogError(connection.Address, $"WSListener HandleWebSocketConnection error: {e}");
        }
        finally
        {
            connection.EndReceiving();
        }

        await HandleDisconnect(connection);
    }

    private async Task ReceiveAll(WSClientConnection connection)
    {
        // The receives wait on a token of the connection's own, which shutting down cancels too.
        using CancellationTokenRegistration stopping = Shutdown.Register(connection.StopReceiving);
        byte[] scratch = new byte[ReceiveBufferBytes];
        while (connection.IsConnected
            && await connection.Channel.ReceiveAsync(scratch, connection.AwaitNext(IdleTimeoutMs)) is { } data)
        {
            connection.HandleReceive(data);
        }

        Shutdown.ThrowIfCancellationRequested();
    }

    private Task HandleDisconnect(WSClientConnection connection)
    {
        // Only the first end of a connection is reported.
        if (_connections.TryRemove(connection.WebSocket, out _))
        {
            PeerLog.Log(connection.Address, "WSListener OnClientDisconnected");
            Guarded.Invoke(connection.HandleDisconnect, "WSListener HandleDisconnect");
        }

        return connection.CloseAsync(WSChannel.ClosingReason, "WSListener HandleDisconnect");
    }

    /// <param name="accepted">The socket of an upgrade that has failed after all, to be freed.</param>
    private void Refuse(HttpListenerContext context, HttpStatusCode status, WebSocket? accepted = null) =>
        FreeAndAnswer(accepted, context, response =>
        {
            try
            {
                response.StatusCode = (int)status;
                response.Close();
            }
            catch (Exception)
            {
                // The client has gone, or has had its upgrade answered: there is nobody to tell.
                response.Abort();
            }
        });

    /// <summary>Frees the socket, and has the response answered unless stopping has closed them all already.</summary>
    private void FreeAndAnswer(WebSocket? socket, HttpListenerContext context, Action<HttpListenerResponse> answer)
    {
        if (socket is not null)
        {
            _unfreed.TryRemove(socket, out _);
        }

        lock (_releasing)
        {
            socket?.Dispose();
            if (!_stopped)
            {
                answer(context.Response);
            }
        }
    }
}
