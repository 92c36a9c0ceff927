using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// What waits to be written to one session's socket, and the writer that writes it in order on pool threads. Sends
/// never wait for the client; a client that lets too much wait, or leaves a write waiting too long, is closed.
/// </summary>
internal sealed class TcpSendQueue
{
    // The unit of progress that the send time-out waits for, so that a slow reader of a long message is not dropped.
    private const int WriteChunkBytes = 64 * 1024;

    private readonly TcpSession _session;
    private readonly Socket _socket;
    private readonly TcpSessionServer _server;
    private readonly Action<string, string> _onError;
    private readonly Action _close;

    // The sessions that the server's budget may drop to make room for a send, made once rather than at every send.
    private readonly Func<IEnumerable<TcpSession>> _sessions;

    // Guards the queue, its byte count and the writer's flag, and orders a disconnect with the sends before it. The
    // writer holds the queue's head until it has written it, and only the writer takes it out, unless dropping empties
    // the queue.
    private readonly Lock _lock = new();
    private readonly Queue<Outgoing> _queue = new();
    private readonly CancellationTokenSource _sendDeadline;

    // Armed by a disconnect that waits for the writer, so that a client that reads slowly cannot stretch the wait
    // write by write.
    private ITimer? _closeDeadline;
    private long _backlogBytes;

    // A writer runs: the next send only queues.
    private bool _writing;

    // The socket is closed and what waited released: nothing is queued or counted any more.
    private bool _dropped;

    // A disconnect has begun: nothing more is queued, and the writer closes the socket once the queue is empty.
    private volatile bool _closing;

    /// <param name="onError">Told of a failed or refused send: the operation and the error.</param>
    /// <param name="close">Closes the socket and, through <see cref="Drop"/>, the queue.</param>
    public TcpSendQueue(
        TcpSession session, Socket socket, TcpSessionServer server, Action<string, string> onError, Action close)
    {
        _session = session;
        _socket = socket;
        _server = server;
        _onError = onError;
        _close = close;
        _sessions = server.Sessions;
        _sendDeadline = new CancellationTokenSource(Timeout.InfiniteTimeSpan, Clock.Provider);
    }

    /// <summary>Set by <see cref="Finish"/>: nothing more is queued.</summary>
    public bool IsClosing => _closing;

    /// <summary>The bytes that wait, each message with its overhead.</summary>
    public long BacklogBytes => Volatile.Read(ref _backlogBytes);

    /// <summary>
    /// Queues the bytes behind those sent before. Takes over one reference of the buffer and releases it once written
    /// or dropped. False, with the buffer released, when closing or closed.
    /// </summary>
    /// <param name="charge">The buffer's one claim on the server's budget when other sessions queue it too.</param>
    public bool Send(GSBuffer buffer, string operation, SharedCharge? charge = null)
    {
        Outgoing outgoing = Outgoing.Of(buffer, operation, charge);
        if (_closing || Volatile.Read(ref _dropped) || outgoing.Bytes.IsEmpty)
        {
            outgoing.Release();
            return !_closing && !Volatile.Read(ref _dropped);
        }

        var send = new Enqueuing(this, outgoing);
        SendVerdict verdict = _server.SendBudget.Admit(
            _session,
            _sessions,
            _server.MaxSendBacklogBytes,
            outgoing.Cost,
            charge,
            ref send,
            static (ref Enqueuing send) => send.Queue.Enqueue(send.Outgoing, out send.StartWriter));
        if (verdict == SendVerdict.Queued)
        {
            if (send.StartWriter)
            {
                // Writes here what the system takes at once, and the rest from a pool thread.
                _ = WriteQueuedAsync();
            }

            return true;
        }

        outgoing.Release();
        if (verdict == SendVerdict.Closed)
        {
            return false;
        }

        _onError(operation, verdict == SendVerdict.OverBudget ? OverBudget() : OverOwnBound());
        _close();
        return true;
    }

    /// <summary>Why a session with the most waiting is dropped when the server's budget is spent.</summary>
    public string OverBudget() => $"more than {_server.MaxSendBacklogBytesInAll} bytes would wait for all clients of "
        + "the server to read them, and this client has the most";

    /// <summary>
    /// Stops taking sends. True when the socket may close at once; otherwise the writer closes it once what waits has
    /// been written, but no later than the send time-out from now.
    /// </summary>
    public bool Finish()
    {
        lock (_lock)
        {
            _closing = true;

            // Without a send time-out, a client that reads nothing would hold the socket open for ever.
            if (_writing && _server.SendTimeoutMs > 0 && !_dropped)
            {
                _closeDeadline ??= Clock.Provider.CreateTimer(
                    static queue => ((TcpSendQueue)queue!).GiveUpWriting(),
                    this,
                    TimeSpan.FromMilliseconds(_server.SendTimeoutMs),
                    Timeout.InfiniteTimeSpan);
                return false;
            }
        }

        return true;
    }

    /// <summary>Releases what waits, once the socket is closed; the writer stops.</summary>
    public void Drop()
    {
        Outgoing[] dropped;
        lock (_lock)
        {
            if (_dropped)
            {
                return;
            }

            _dropped = true;
            dropped = [.. _queue];
            _queue.Clear();
            _backlogBytes = 0;
            _closeDeadline?.Dispose();
        }

        foreach (Outgoing outgoing in dropped)
        {
            _server.SendBudget.Give(outgoing.Cost, outgoing.Charge);
            outgoing.Release();
        }

        _sendDeadline.Dispose();
    }

    private SendVerdict Enqueue(Outgoing outgoing, out bool startWriter)
    {
        startWriter = false;
        lock (_lock)
        {
            if (_closing || _dropped)
            {
                return SendVerdict.Closed;
            }

            if (!SendBudget.Fits(_backlogBytes, outgoing.Cost, _server.MaxSendBacklogBytes))
            {
                return SendVerdict.OverOwnBound;
            }

            _backlogBytes += outgoing.Cost;
            _queue.Enqueue(outgoing);
            startWriter = !_writing;
            _writing = true;
            return SendVerdict.Queued;
        }
    }

    private string OverOwnBound() =>
        $"more than {_server.MaxSendBacklogBytes} bytes would wait for the client to read them";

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
            if (!Volatile.Read(ref _dropped))
            {
                int waitedMs = _server.SendTimeoutMs;
                _onError(
                    head.Operation,
                    e switch
                    {
                        OperationCanceledException when _closing =>
                            $"the client has not read what was sent before the disconnect within {waitedMs} ms",
                        OperationCanceledException => $"the client has read nothing for {waitedMs} ms",

                        // The client's doing, such as a reset: its words are enough, and no trace of ours.
                        SocketException or IOException => e.Message,
                        _ => $"{e}",
                    });
            }

            _close();
        }
    }

    /// <summary>Releases the written head and finds the next; false when the writer is done.</summary>
    private bool TakeTurn(ref Outgoing head)
    {
        bool closeNow;
        Outgoing written = default;
        try
        {
            lock (_lock)
            {
                if (_dropped)
                {
                    return false;
                }

                if (head.Buffer is not null)
                {
                    _queue.Dequeue();
                    _backlogBytes -= head.Cost;
                    written = head;
                }

                if (_queue.TryPeek(out head))
                {
                    return true;
                }

                _writing = false;
                closeNow = _closing;
            }
        }
        finally
        {
            if (written.Buffer is not null)
            {
                _server.SendBudget.Give(written.Cost, written.Charge);
                written.Release();
            }
        }

        if (closeNow)
        {
            _close();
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

    private readonly record struct Outgoing(
        GSBuffer Buffer, ReadOnlyMemory<byte> Bytes, string Operation, SharedCharge? Charge)
    {
        public static Outgoing Of(GSBuffer buffer, string operation, SharedCharge? charge)
        {
            try
            {
                return new Outgoing(buffer, buffer.Memory, operation, charge);
            }
            catch (ArgumentOutOfRangeException)
            {
                buffer.SubRef();
                throw;
            }
        }

        public long Cost => SendBudget.Cost(Bytes.Length);

        public void Release() => Buffer?.SubRef();
    }

    private struct Enqueuing(TcpSendQueue queue, Outgoing outgoing)
    {
        public readonly TcpSendQueue Queue = queue;
        public readonly Outgoing Outgoing = outgoing;

        // Set by the send that found no writer running.
        public bool StartWriter;
    }
}
