using System.Net;
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// One accepted socket of a <see cref="TcpSessionServer"/>. Its hooks run one after another: connected, then
/// received and error, then disconnected. They run on pool threads, or the last on the one that stops the server.
/// </summary>
public abstract class TcpSession
{
    private const int ReceiveBufferBytes = 8192;

    // The unit of progress that the send time-out waits for, so that a slow reader of a long message is not dropped.
    private const int WriteChunkBytes = 64 * 1024;

    // What a waiting message costs beyond its bytes, so that many small ones are bounded too.
    private const int MessageOverheadBytes = 64;

    // Bounded, since a running hook may itself be waiting for the thread that stops the server.
    private const int HookWaitMs = 10000;

    private readonly Lock _hookLock = new();
    private readonly Socket _socket;
    private readonly TcpSessionServer _server;

    // Guards the queue, its byte count and the writer's flag, and orders a disconnect with the sends before it. The
    // writer holds the queue's head until it has written it, and only the writer takes it out, unless closing empties
    // the queue.
    private readonly Lock _sendLock = new();
    private readonly Queue<Outgoing> _sendQueue = new();
    private readonly CancellationTokenSource _sendDeadline;

    // Armed by a disconnect that waits for the writer, so that a client that reads slowly cannot stretch the wait
    // write by write.
    private ITimer? _closeDeadline;
    private long _sendBacklogBytes;
    private bool _writing;
    private volatile bool _closing;
    private volatile bool _closed;
    private bool _ended;

    protected TcpSession(TcpSessionServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        _sendDeadline = new CancellationTokenSource(Timeout.InfiniteTimeSpan, Clock.Provider);
    }

    public Guid Id { get; } = Guid.NewGuid();

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>False from <see cref="Disconnect"/> on, while what was queued before it still goes out.</summary>
    public bool IsConnected => !_closing && !_closed;

    /// <summary>
    /// Queues the bytes behind those sent before, and returns without waiting for the client. Takes over one reference
    /// of the buffer and releases it once written or dropped. False, with the buffer released, when not connected.
    /// </summary>
    /// <param name="operation">Names the send in <see cref="OnSendError"/>.</param>
    /// <exception cref="ArgumentOutOfRangeException">The range passes the array's end; the buffer is freed.</exception>
    public bool Send(GSBuffer buffer, string operation)
    {
        Outgoing outgoing = Outgoing.Of(buffer, operation);
        bool overBound, startWriter = false;
        lock (_sendLock)
        {
            if (!IsConnected || outgoing.Bytes.IsEmpty)
            {
                outgoing.Release();
                return IsConnected;
            }

            overBound = _sendBacklogBytes + outgoing.Cost > _server.MaxSendBacklogBytes;
            if (!overBound)
            {
                _sendBacklogBytes += outgoing.Cost;
                _sendQueue.Enqueue(outgoing);
                startWriter = !_writing;
                _writing = true;
            }
        }

        if (overBound)
        {
            outgoing.Release();
            OnSendError(
                operation, $"more than {_server.MaxSendBacklogBytes} bytes would wait for the client to read them");
            Close();
        }
        else if (startWriter)
        {
            // Writes here what the system takes at once, and the rest from a pool thread.
            _ = WriteQueuedAsync();
        }

        return true;
    }

    /// <summary>
    /// Closes the socket once what was queued before has been written, but no later than the send time-out from now;
    /// at once when nothing waits. The disconnected hook follows on a pool thread.
    /// </summary>
    public void Disconnect()
    {
        lock (_sendLock)
        {
            _closing = true;

            // Without a send time-out, a client that reads nothing would hold the socket open for ever.
            if (_writing && _server.SendTimeoutMs > 0 && !_closed)
            {
                _closeDeadline ??= Clock.Provider.CreateTimer(
                    static session => ((TcpSession)session!).GiveUpWriting(),
                    this,
                    TimeSpan.FromMilliseconds(_server.SendTimeoutMs),
                    Timeout.InfiniteTimeSpan);
                return;
            }
        }

        Close();
    }

    /// <summary>Closes the socket at once and drops what waits to be written.</summary>
    internal void Close()
    {
        if (Interlocked.Exchange(ref _closed, true))
        {
            return;
        }

        _socket.EndBothWays();
        _socket.Dispose();
        lock (_sendLock)
        {
            while (_sendQueue.TryDequeue(out Outgoing dropped))
            {
                dropped.Release();
            }

            _sendBacklogBytes = 0;
            _closeDeadline?.Dispose();
        }

        _sendDeadline.Dispose();
    }

    protected abstract void OnConnected();

    protected abstract void OnDisconnected();

    /// <param name="bytes">Overwritten by the next receive.</param>
    protected abstract void OnReceived(ReadOnlySpan<byte> bytes);

    /// <summary>Called for a failed receive, unless it only means that one side has closed.</summary>
    protected abstract void OnError(SocketError error);

    /// <summary>Called once for a send that failed or would pass the bound, on the sending or a pool thread.</summary>
    /// <param name="operation">As given to <see cref="Send"/>.</param>
    protected abstract void OnSendError(string operation, string error);

    internal async Task RunAsync()
    {
        try
        {
            lock (_hookLock)
            {
                ObjectDisposedException.ThrowIf(_closed, _socket);
                OnConnected();
            }

            byte[] buffer = new byte[ReceiveBufferBytes];
            while (await _socket.ReceiveAsync(buffer.AsMemory()) is > 0 and var count)
            {
                lock (_hookLock)
                {
                    ObjectDisposedException.ThrowIf(_closed, _socket);

                    // A session that is closing reads on only to see the client's end.
                    if (!_closing)
                    {
                        OnReceived(buffer.AsSpan(0, count));
                    }
                }
            }
        }
        catch (Exception e) when (_closed || e is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // One side has closed, perhaps before the session began.
        }
        catch (SocketException e)
        {
            lock (_hookLock)
            {
                OnError(e.SocketErrorCode);
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"TcpSession {RemoteEndPoint} error: {e}");
        }
        finally
        {
            End();
        }
    }

    /// <summary>
    /// Disconnects, lets a running hook finish, and runs the disconnected hooks, the session's before the server's,
    /// once. They have run on return, whichever thread came first.
    /// </summary>
    internal void End()
    {
        Close();
        bool entered = _hookLock.TryEnter(HookWaitMs);
        try
        {
            if (!Interlocked.Exchange(ref _ended, true))
            {
                Guarded.Invoke(OnDisconnected, "TcpSession OnDisconnected");
                _server.Forget(this);
            }
        }
        finally
        {
            if (entered)
            {
                _hookLock.Exit();
            }
        }
    }

    private async Task WriteQueuedAsync()
    {
        Outgoing head = default;
        try
        {
            while (TakeTurn(ref head))
            {
                for (ReadOnlyMemory<byte> rest = head.Bytes; !rest.IsEmpty;)
                {
                    rest = rest[await WriteAsync(rest[..Math.Min(rest.Length, WriteChunkBytes)]).ConfigureAwait(false)..];
                }
            }
        }
        catch (Exception e)
        {
            if (!_closed)
            {
                int waitedMs = _server.SendTimeoutMs;
                OnSendError(
                    head.Operation,
                    e switch
                    {
                        OperationCanceledException when _closing =>
                            $"the client has not read what was sent before the disconnect within {waitedMs} ms",
                        OperationCanceledException => $"the client has read nothing for {waitedMs} ms",
                        _ => $"{e}",
                    });
            }

            Close();
        }
    }

    /// <summary>Releases the written head and finds the next; false when the writer is done.</summary>
    private bool TakeTurn(ref Outgoing head)
    {
        bool closeNow;
        lock (_sendLock)
        {
            if (_closed)
            {
                return false;
            }

            if (head.Buffer is not null)
            {
                _sendQueue.Dequeue();
                _sendBacklogBytes -= head.Cost;
                head.Release();
            }

            if (_sendQueue.TryPeek(out head))
            {
                return true;
            }

            _writing = false;
            closeNow = _closing;
        }

        if (closeNow)
        {
            Close();
        }

        return false;
    }

    // Timer thread. The writer, woken or finding the deadline passed, says so and closes.
    private void GiveUpWriting()
    {
        try
        {
            _sendDeadline.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile.
        }
    }

    private async ValueTask<int> WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        ValueTask<int> sending = _socket.SendAsync(bytes, SocketFlags.None, _sendDeadline.Token);
        if (sending.IsCompleted || _server.SendTimeoutMs <= 0)
        {
            return await sending.ConfigureAwait(false);
        }

        // Armed only while a write waits, so that a write the system takes at once costs no timer.
        _sendDeadline.CancelAfter(_server.SendTimeoutMs);
        int sent = await sending.ConfigureAwait(false);
        _sendDeadline.CancelAfter(Timeout.Infinite);
        return sent;
    }

    private readonly record struct Outgoing(GSBuffer Buffer, ReadOnlyMemory<byte> Bytes, string Operation)
    {
        public static Outgoing Of(GSBuffer buffer, string operation)
        {
            try
            {
                return new Outgoing(buffer, buffer.Memory, operation);
            }
            catch (ArgumentOutOfRangeException)
            {
                buffer.SubRef();
                throw;
            }
        }

        public int Cost => Bytes.Length + MessageOverheadBytes;

        public void Release() => Buffer?.SubRef();
    }
}
