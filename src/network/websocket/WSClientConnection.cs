using System.Net;
using System.Net.WebSockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>One client of a <see cref="WSListener"/>. Its events are raised on pool threads, in order.</summary>
public class WSClientConnection(
    WebSocket webSocket, WSListener listener, string remoteEndPoint, HttpListenerContext context)
{
    // What a waiting send costs beyond its bytes: its task, its place among the waiters and its buffer's header.
    private const int MessageOverheadBytes = 64;

    private readonly SemaphoreSlim _sendLock = new(1, 1);

    // Cancelled when nothing has been received for the listener's idle time-out, or when the listener shuts down.
    private readonly CancellationTokenSource _quiet = new(Timeout.InfiniteTimeSpan, Clock.Provider);

    // Bytes of the sends that wait for the semaphore or are being written, each with its overhead.
    private long _sendBacklogBytes;
    private bool _dropped;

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

    /// <summary>Whether the connection was cut for letting too many sends wait.</summary>
    internal bool IsDropped => Volatile.Read(ref _dropped);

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
            Debug.LogError("WSClientConnection Send error: Not connected");
            return;
        }

        long cost = buffer.length + MessageOverheadBytes;
        if (Interlocked.Add(ref _sendBacklogBytes, cost) > listener.MaxSendBacklogBytes)
        {
            Interlocked.Add(ref _sendBacklogBytes, -cost);
            buffer.SubRef();
            Drop();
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
            Debug.LogError($"WSClientConnection Send error: {e}");
        }
        catch (Exception)
        {
            // Aborted by the drop or the idle time-out, which has said so.
        }
        finally
        {
            Interlocked.Add(ref _sendBacklogBytes, -cost);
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
        try
        {
            await Channel.CloseAsync(reason, listener.Shutdown).ConfigureAwait(false);
        }
        catch (Exception) when (listener.Shutdown.IsCancellationRequested)
        {
            // A listener that shuts down waits for no handshake.
        }
        catch (Exception e)
        {
            Debug.LogError($"{source} error: {e}");
        }

        // The response owns the TCP connection, so it is closed after a failed handshake too.
        listener.Release(this, source);
    }

    /// <summary>Cuts the connection, since no close frame would get past the sends that wait.</summary>
    private void Drop()
    {
        if (!Interlocked.Exchange(ref _dropped, true))
        {
            Debug.LogError(
                $"WSClientConnection {RemoteEndPoint} Send error: more than {listener.MaxSendBacklogBytes} bytes "
                + "would wait for the client to read them");
            WebSocket.Abort();
            listener.Cut(this);
        }
    }
}
