using System.Net;
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// One accepted socket of a <see cref="TcpSessionServer"/>. Its hooks run one after another: connected, then
/// received and error, then disconnected. They run on pool threads, or the last on the one that stops the server.
/// </summary>
public abstract class TcpSession : IBudgetedClient
{
    private const int ReceiveBufferBytes = 8192;

    // Bounded, since a running hook may itself be waiting for the thread that stops the server.
    private const int HookWaitMs = 10000;

    private readonly Lock _hookLock = new();
    private readonly Socket _socket;
    private readonly TcpSessionServer _server;
    private readonly TcpSendQueue _sends;
    private volatile bool _closed;
    private bool _ended;

    protected TcpSession(TcpSessionServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        _sends = new TcpSendQueue(this, socket, server, ReportSendError, Close);
    }

    public Guid Id { get; } = Guid.NewGuid();

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>False from <see cref="Disconnect"/> on, while what was queued before it still goes out.</summary>
    public bool IsConnected => !_sends.IsClosing && !_closed;

    /// <summary>The bytes that wait to be written, each message counted 64 bytes more than its length.</summary>
    internal long SendBacklogBytes => _sends.BacklogBytes;

    long IBudgetedClient.SendBacklogBytes => SendBacklogBytes;

    /// <summary>
    /// Queues the bytes behind those sent before, and returns without waiting for the client. Takes over one reference
    /// of the buffer and releases it once written or dropped. False, with the buffer released, when not connected.
    /// </summary>
    /// <param name="operation">Names the send in <see cref="OnSendError"/>.</param>
    /// <exception cref="ArgumentOutOfRangeException">The range passes the array's end; the buffer is freed.</exception>
    public bool Send(GSBuffer buffer, string operation) => Send(buffer, operation, null);

    /// <inheritdoc cref="Send(GSBuffer, string)"/>
    /// <param name="charge">The buffer's one claim on the server's budget when other sessions queue it too.</param>
    internal bool Send(GSBuffer buffer, string operation, SharedCharge? charge) =>
        !_closed ? _sends.Send(buffer, operation, charge) : Refuse(buffer);

    /// <summary>
    /// Closes the socket once what was queued before has been written, but no later than the send time-out from now;
    /// at once when nothing waits. The disconnected hook follows on a pool thread.
    /// </summary>
    public void Disconnect()
    {
        if (_sends.Finish())
        {
            Close();
        }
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
        _sends.Drop();
    }

    /// <summary>Closes at once to make room for the sends of other clients, since this one has the most waiting.</summary>
    internal void DropForBudget()
    {
        // Once: a sender that finds it still counted while it closes on another thread tries again.
        if (!_closed)
        {
            ReportSendError(nameof(Send), _sends.OverBudget());
        }

        Close();
    }

    void IBudgetedClient.DropForBudget() => DropForBudget();

    protected abstract void OnConnected();

    protected abstract void OnDisconnected();

    /// <param name="bytes">Overwritten by the next receive.</param>
    protected abstract void OnReceived(ReadOnlySpan<byte> bytes);

    /// <summary>Called for a failed receive, unless it only means that one side has closed.</summary>
    protected abstract void OnError(SocketError error);

    /// <summary>Called once for a send that failed or would pass the bound, on the sending or a pool thread.</summary>
    /// <param name="operation">As given to <see cref="Send(GSBuffer, string)"/>.</param>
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
                    if (!_sends.IsClosing)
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

    private static bool Refuse(GSBuffer buffer)
    {
        buffer.SubRef();
        return false;
    }

    // A hook that throws must not keep the socket open, nor end the writer before it closes.
    private void ReportSendError(string operation, string error)
    {
        try
        {
            OnSendError(operation, error);
        }
        catch (Exception e)
        {
            Debug.LogError($"TcpSession OnSendError error: {e}");
        }
    }
}
