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

    // Bounded, since a running hook may itself be waiting for the thread that stops the server.
    private const int HookWaitMs = 10000;

    private readonly Lock _hookLock = new();
    private readonly Socket _socket;
    private readonly TcpSessionServer _server;
    private volatile bool _closed;
    private bool _ended;

    protected TcpSession(TcpSessionServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
    }

    public Guid Id { get; } = Guid.NewGuid();

    public IPEndPoint RemoteEndPoint { get; }

    public bool IsConnected => !_closed;

    /// <summary>Blocks until the system has taken all the bytes; throws when it does not.</summary>
    public void Send(ReadOnlySpan<byte> bytes)
    {
        // A send that times out half-way returns a short count, and only the next one fails.
        while (!bytes.IsEmpty)
        {
            bytes = bytes[_socket.Send(bytes)..];
        }
    }

    /// <summary>Closes the socket. The disconnected hook follows on a pool thread.</summary>
    public void Disconnect()
    {
        if (!Interlocked.Exchange(ref _closed, true))
        {
            _socket.EndBothWays();
            _socket.Dispose();
        }
    }

    protected abstract void OnConnected();

    protected abstract void OnDisconnected();

    /// <param name="bytes">Overwritten by the next receive.</param>
    protected abstract void OnReceived(ReadOnlySpan<byte> bytes);

    /// <summary>Called for a failed receive, unless it only means that one side has closed.</summary>
    protected abstract void OnError(SocketError error);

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
                    OnReceived(buffer.AsSpan(0, count));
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
        Disconnect();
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
}
