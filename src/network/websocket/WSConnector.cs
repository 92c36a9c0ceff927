using System.Net.WebSockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// A WebSocket client, good for one connection. No operation throws: each failure leaves one log line. Events are
/// raised on pool threads, in order.
/// </summary>
public class WSConnector : IDisposable
{
    private const int BUFFER_SIZE = 4096;
    private const int CloseTimeoutMs = 3000;

    private readonly ClientWebSocket _client = new() { Options = { KeepAliveInterval = TimeSpan.Zero } };
    private readonly CancellationTokenSource _cancellationTokenSource = new();
    private readonly CancellationToken _disposal;
    private readonly WSChannel _channel;

    public WSConnector()
    {
        _disposal = _cancellationTokenSource.Token;
        _channel = new WSChannel(_client);
    }

    /// <summary>Raised for each piece of at most 4,096 bytes; the pieces of a longer message are not joined.</summary>
    public event Action<byte[]>? OnMessageReceived;

    /// <summary>Raised once when the connection ends, also after <see cref="WSDefine.RECEIVE_TIMEOUT"/>.</summary>
    public event Action? OnDisconnected;

    public bool IsConnected => _channel.IsOpen;

    public async Task<bool> ConnectAsync(string url, int timeoutMs = WSDefine.CONNECT_TIMEOUT)
    {
        if (IsConnected)
        {
            return true;
        }

        try
        {
            using var deadline = new Deadline(timeoutMs, _disposal);
            await _client.ConnectAsync(new Uri(url), deadline.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogError($"WSConnector Connect error: {e}");
            return false;
        }

        _ = Task.Run(ReceiveLoop);
        return true;
    }

    /// <summary>
    /// Sends one binary message and releases the caller's reference, also when the send is refused or fails. Await
    /// each send before the next.
    /// </summary>
    public async Task SendAsync(GSBuffer buffer)
    {
        try
        {
            if (IsConnected)
            {
                await _channel.SendAsync(buffer, _disposal).ConfigureAwait(false);
            }
            else
            {
                Debug.LogError("WSConnector Send error: Not connected");
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"WSConnector Send error: {e}");
        }
        finally
        {
            buffer.SubRef();
        }
    }

    /// <summary>Closes with a handshake, for which the server has three seconds.</summary>
    public async Task DisconnectAsync()
    {
        try
        {
            using var deadline = new Deadline(CloseTimeoutMs, CancellationToken.None);
            await _channel.CloseAsync(WSChannel.ClosingReason, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogError($"WSConnector Disconnect error: {e.Message}");
        }
    }

    /// <summary>Drops the connection without a handshake.</summary>
    public virtual void Dispose()
    {
        if (!_disposal.IsCancellationRequested)
        {
            _cancellationTokenSource.Cancel();
            _cancellationTokenSource.Dispose();
            _client.Dispose();
        }
    }

    private async Task ReceiveLoop()
    {
        try
        {
            byte[] scratch = new byte[BUFFER_SIZE];
            while (IsConnected && !_disposal.IsCancellationRequested)
            {
                if (await ReceiveAsync(scratch) is not { } data)
                {
                    await DisconnectAsync();
                    break;
                }

                Deliver(data);
            }
        }
        catch (Exception e)
        {
            _client.Abort();
            if (e is OperationCanceledException or ObjectDisposedException || WSChannel.IsDropped(e))
            {
                Debug.Log("WSConnector connection closed normally");
            }
            else
            {
                LogReceiveError(e);
            }
        }

        Guarded.Invoke(OnDisconnected, "WSConnector OnDisconnected");
    }

    private async ValueTask<byte[]?> ReceiveAsync(byte[] scratch)
    {
        using var deadline = new Deadline(WSDefine.RECEIVE_TIMEOUT, _disposal);
        return await _channel.ReceiveAsync(scratch, deadline.Token);
    }

    private void Deliver(byte[] data)
    {
        try
        {
            OnMessageReceived?.Invoke(data);
        }
        catch (Exception e)
        {
            LogReceiveError(e);
        }
    }

    private static void LogReceiveError(Exception e) => Debug.LogError($"WSConnector ReceiveLoop error: {e.Message}");

    /// <summary>A token that is cancelled after a time, or sooner with another.</summary>
    private sealed class Deadline : IDisposable
    {
        private readonly CancellationTokenSource _timeout;
        private readonly CancellationTokenRegistration _link;

        public Deadline(int timeoutMs, CancellationToken sooner)
        {
            _timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs), Clock.Provider);
            _link = sooner.Register(_timeout.Cancel);
        }

        public CancellationToken Token => _timeout.Token;

        public void Dispose()
        {
            _link.Dispose();
            _timeout.Dispose();
        }
    }
}
