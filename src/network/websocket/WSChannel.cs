using System.Net.WebSockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>What both ends do with their WebSocket. Failures are thrown; each end has its own words for them.</summary>
internal sealed class WSChannel(WebSocket socket)
{
    public const string ClosingReason = "Closing";

    private readonly SemaphoreSlim _closeLock = new(1, 1);

    public bool IsOpen => socket.State == WebSocketState.Open;

    // A close and a receive both read the socket; the one that misses the peer's close frame runs into the end.
    private bool PeerHasClosed => socket.CloseStatus is not null;

    /// <summary>Whether the peer went away without a close handshake.</summary>
    public static bool IsDropped(Exception error) =>
        error is WebSocketException { WebSocketErrorCode: WebSocketError.ConnectionClosedPrematurely };

    /// <summary>The next piece of a message in an array of its own, or null when the peer closes.</summary>
    public async ValueTask<byte[]?> ReceiveAsync(byte[] scratch, CancellationToken token)
    {
        try
        {
            var result = await socket.ReceiveAsync(scratch.AsMemory(), token).ConfigureAwait(false);
            return result.MessageType == WebSocketMessageType.Close ? null : scratch[..result.Count];
        }
        catch (Exception) when (PeerHasClosed)
        {
            return null;
        }
    }

    public ValueTask SendAsync(GSBuffer buffer, CancellationToken token) =>
        socket.SendAsync(buffer.Memory, WebSocketMessageType.Binary, endOfMessage: true, token);

    /// <summary>
    /// Starts or answers the close handshake. The owner and the receive loop may both come here for the same close:
    /// the second only waits for the first, since another close frame would be a protocol error.
    /// </summary>
    public async Task CloseAsync(string reason, CancellationToken token)
    {
        await _closeLock.WaitAsync(token).ConfigureAwait(false);
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, reason, token).ConfigureAwait(false);
            }
        }
        catch (WebSocketException) when (PeerHasClosed)
        {
            // The handshake is over.
        }
        finally
        {
            _closeLock.Release();
        }
    }
}
