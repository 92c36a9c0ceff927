using System.Net;
using System.Net.WebSockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>One client of a <see cref="WSListener"/>. Its events are raised on pool threads, in order.</summary>
public class WSClientConnection(
    WebSocket webSocket, WSListener listener, string remoteEndPoint, HttpListenerContext context) : IBudgetedClient
{
    private readonly SemaphoreSlim _sendLock = new(1, 1);

    // The connections that the listener's budget may drop to make room for a send, made once rather than at every send.
    private readonly Func<IEnumerable<WSClientConnection>> _budgeted = listener.Budgeted;

    // Orders a drop with the backlog's count, so that the bytes of a dropped connection go back to the listener's
    // budget once, at the drop, and not as its sends wind down.
    private readonly Lock _backlogLock = new();

    // Cancelled when nothing has been received for the listener's idle time-out, or when the listener shuts down.
    private readonly CancellationTokenSource _quiet = new(Timeout.InfiniteTimeSpan, Clock.Provider);

    // Bytes of the sends that wait for the semaphore or are being written, each with its overhead.
    private long _sendBacklogBytes;
    private bool _dropped;

    // Armed by a close, so that one stuck behind a send ends whatever the client sends meanwhile.
    private ITimer? _closeDeadline;
    private bool _released;

    /// <summary>Raised for each piece of at most 8,192 bytes; the pieces of a longer message are not joined.</summary>
    public event Action<byte[]>? OnMessageReceived;

    /// <summary>Raised once when the connection ends, unless the listener's disposal ends it.</summary>
    public event Action? OnDisconnected;

    public WebSocket WebSocket { get; } = webSocket;

    public bool IsConnected => Channel.IsOpen;

    /// <summary>The client's address, a colon and its port.</summary>
    public string RemoteEndPoint { get; } = remoteEndPoint;

    /// <summary>The request that asked for the upgrade.</summary>
    public HttpListenerContext Context { get; } = context;

    internal WSChannel Channel { get; } = new(webSocket);

    /// <summary>Whether the connection was cut for letting too many sends wait, or a close take too long.</summary>
    internal bool IsDropped => Volatile.Read(ref _dropped);

    /// <summary>The client's address, for the listener's log limiter; null when the text names none.</summary>
    internal IPAddress? Address { get; } = IPEndPoint.TryParse(remoteEndPoint, out IPEndPoint? end) ? end.Address : null;

    /// <summary>The bytes of the sends that wait, each counted 64 bytes more than its length.</summary>
    internal long SendBacklogBytes => Volatile.Read(ref _sendBacklogBytes);

    long IBudgetedClient.SendBacklogBytes => SendBacklogBytes;

    /// <summary>Whether the receive in progress was given up since the client had sent nothing for too long.</summary>
    internal bool HasGoneQuiet => _quiet.IsCancellationRequested && !listener.Shutdown.IsCancellationRequested;

    /// <summary>
    /// Sends one binary message, after those started before it, and releases the caller's reference, also when the
    /// send is refused or fails. A client that would leave more than <see cref="WSListener.MaxSendBacklogBytes"/>
    /// waiting is dropped.
    /// </summary>
    public async Task Send(GSBuffer buffer)
    {
        if (!IsConnected)
        {
            buffer.SubRef();
            listener.PeerLog.LogError(Address, "WSClientConnection Send error: Not connected");
            return;
        }

        long cost = SendBudget.Cost(buffer.length);
        var send = (Connection: this, Cost: cost);
        SendVerdict verdict = listener.SendBudget.Admit(
            this,
            _budgeted,
            listener.MaxSendBacklogBytes,
            cost,
            null,
            ref send,
            static (ref (WSClientConnection Connection, long Cost) send) => send.Connection.Count(send.Cost));
        if (verdict != SendVerdict.Queued)
        {
            buffer.SubRef();
            DropFor(verdict);
            return;
        }

        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (IsConnected)
            {
                await Channel.SendAsync(buffer, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (!IsDropped && !HasGoneQuiet)
        {
            listener.PeerLog.LogError(Address, $"WSClientConnection Send error: {e}");
        }
        catch (Exception)
        {
            // Aborted by the drop or the idle time-out, which has said so.
        }
        finally
        {
            lock (_backlogLock)
            {
                _sendBacklogBytes -= cost;
                if (!_dropped)
                {
                    listener.SendBudget.Give(cost);
                }
            }

            buffer.SubRef();
            _sendLock.Release();
        }
    }

    /// <summary>Starts the close handshake and returns; <see cref="OnDisconnected"/> follows.</summary>
    public void Disconnect(string reason = "Disconnected by server") =>
        _ = CloseAsync(reason, "WSClientConnection Disconnect");

    public void HandleReceive(byte[] data) => OnMessageReceived?.Invoke(data);

    public void HandleDisconnect() => OnDisconnected?.Invoke();

    /// <summary>The token of the next receive, which the client must answer within the time-out.</summary>
    /// <param name="idleTimeoutMs">0 or less for no time-out.</param>
    internal CancellationToken AwaitNext(int idleTimeoutMs)
    {
        if (idleTimeoutMs > 0)
        {
            _quiet.CancelAfter(idleTimeoutMs);
        }

        return _quiet.Token;
    }

    internal void StopReceiving() => _quiet.Cancel();

    /// <summary>Ends the receives' time-out once the connection has ended.</summary>
    internal void EndReceiving() => _quiet.Dispose();

    /// <param name="source">Starts the error lines.</param>
    internal async Task CloseAsync(string reason, string source)
    {
        // Whichever end began it, nothing the client sends extends it, unlike the idle time-out, and its sends that
        // wait cannot hold their share of the listener's budget past it.
        lock (_backlogLock)
        {
            if (listener.CloseTimeoutMs > 0 && !_released && !_dropped)
            {
                _closeDeadline ??= Clock.Provider.CreateTimer(
                    static connection => ((WSClientConnection)connection!).GiveUpClosing(),
                    this,
                    TimeSpan.FromMilliseconds(listener.CloseTimeoutMs),
                    Timeout.InfiniteTimeSpan);
            }
        }

        try
        {
            await Channel.CloseAsync(reason, listener.Shutdown).ConfigureAwait(false);
        }
        catch (Exception) when (listener.Shutdown.IsCancellationRequested || IsDropped)
        {
            // A listener that shuts down waits for no handshake, and a cut connection has none.
        }
        catch (Exception e)
        {
            listener.PeerLog.LogError(Address, $"{source} error: {e}");
        }

        // The response owns the TCP connection, so it is closed after a failed handshake too.
        listener.Release(this, source);
        EndCloseDeadline();
    }

    // Under the backlog's lock, so that a drop gives back what was counted before it, once.
    private SendVerdict Count(long cost)
    {
        lock (_backlogLock)
        {
            if (_dropped)
            {
                return SendVerdict.Closed;
            }

            if (!SendBudget.Fits(_sendBacklogBytes, cost, listener.MaxSendBacklogBytes))
            {
                return SendVerdict.OverOwnBound;
            }

            _sendBacklogBytes += cost;
            return SendVerdict.Queued;
        }
    }

    // The connection's own bound or the listener's budget. Nothing when it has been dropped already.
    private void DropFor(SendVerdict verdict)
    {
        if (verdict == SendVerdict.OverOwnBound)
        {
            Drop($"Send error: more than {listener.MaxSendBacklogBytes} bytes would wait for the client to read them");
        }
        else if (verdict == SendVerdict.OverBudget)
        {
            DropForBudget();
        }
    }

    /// <summary>Cuts the connection to make room for the sends of others, since this one has the most waiting.</summary>
    internal void DropForBudget() => Drop(
        $"Send error: more than {listener.MaxSendBacklogBytesInAll} bytes would wait for all clients of the listener "
            + "to read them, and this client has the most");

    void IBudgetedClient.DropForBudget() => DropForBudget();

    /// <summary>Cuts the connection, since no close frame would get past the sends that wait.</summary>
    /// <param name="error">Follows the connection's name in the line.</param>
    private void Drop(string error)
    {
        lock (_backlogLock)
        {
            if (_dropped)
            {
                return;
            }

            _dropped = true;
            listener.SendBudget.Give(_sendBacklogBytes);
        }

        listener.PeerLog.LogError(Address, $"WSClientConnection {RemoteEndPoint} {error}");
        WebSocket.Abort();
        listener.Cut(this);
        EndCloseDeadline();
    }

    // Timer thread.
    private void GiveUpClosing()
    {
        if (!Volatile.Read(ref _released))
        {
            // Its line says why; the close that waits ends with the cut.
            Drop($"Disconnect error: the client has not closed within {listener.CloseTimeoutMs} ms of the disconnect");
        }
    }

    private void EndCloseDeadline()
    {
        lock (_backlogLock)
        {
            _released = true;
            _closeDeadline?.Dispose();
        }
    }
}
