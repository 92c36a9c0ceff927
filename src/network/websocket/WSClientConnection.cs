using System.Net;
using System.Net.WebSockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>One client of a <see cref="WSListener"/>. Its events are raised on pool threads, in order.</summary>
public class WSClientConnection(
    WebSocket webSocket, WSListener listener, string remoteEndPoint, HttpListenerContext context)
{
    private readonly SemaphoreSlim _sendLock = new(1, 1);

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

    /// <summary>
    /// Sends one binary message, after those started before it, and releases the caller's reference, also when the
    /// send is refused or fails.
    /// </summary>
    public async Task Send(GSBuffer buffer)
    {
        if (!IsConnected)
        {
            buffer.SubRef();
            Debug.LogError("WSClientConnection Send error: Not connected");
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
        catch (Exception e)
        {
            Debug.LogError($"WSClientConnection Send error: {e}");
        }
        finally
        {
            buffer.SubRef();
            _sendLock.Release();
        }
    }

    /// <summary>Starts the close handshake and returns; <see cref="OnDisconnected"/> follows.</summary>
    public void Disconnect(string reason = "Disconnected by server") =>
        _ = CloseAsync(reason, "WSClientConnection Disconnect");

    public void HandleReceive(byte[] data) => OnMessageReceived?.Invoke(data);

    public void HandleDisconnect() => OnDisconnected?.Invoke();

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
}
