using System.Collections.Concurrent;
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// A TCP client without framing. A thread of its own reads, and <see cref="Polling"/> delivers one message for each
/// read. Writes are not serialised: send from one thread only.
/// </summary>
public class TCPConnection : INetConnection
{
    private const int ReadBufferBytes = 256 * 1024;

    // Outlives a connection: what the last one left is delivered by the next Polling.
    private readonly ConcurrentQueue<byte[]> _recvQueue = new();

    // Null while disconnected. Whoever takes a socket out of here closes it and reports that.
    private Socket? _client;

    public virtual event Action<byte[]>? OnMessageReceived;

    /// <summary>Raised once a connection, on the thread that closes it: the owner's or the receive thread.</summary>
    public virtual event Action? OnDisconnected;

    /// <summary>Raised once by each successful <see cref="Connect"/>.</summary>
    public virtual event Action<int>? OnLatencyUpdate;

    public virtual bool IsConnected => Volatile.Read(ref _client) is not null;

    /// <summary>Always 0: nothing is measured.</summary>
    public virtual int Latency => 0;

    public virtual void Polling()
    {
        while (_recvQueue.TryDequeue(out byte[]? data))
        {
            Guarded.Invoke(OnMessageReceived, data, "TCPConnection Polling");
        }
    }

    public virtual bool Connect(string host, int port, int timeoutMs)
    {
        if (IsConnected)
        {
            return true;
        }

        Socket? socket = null;
        try
        {
            socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            if (TryConnect(socket, host, port, timeoutMs))
            {
                Volatile.Write(ref _client, socket);
                new Thread(() => ReceiveUntilClosed(socket)) { Name = "TcpReceive", IsBackground = true }.Start();
                OnLatencyUpdate?.Invoke(Latency);
                return true;
            }

            Debug.LogError($"TCPConnection Connect error: timeout {host}:{port}");
        }
        catch (Exception e)
        {
            Debug.LogError($"TCPConnection Connect error: {e}");
            Interlocked.CompareExchange(ref _client, null, socket);
        }

        socket?.Dispose();
        return false;
    }

    public virtual void Send(GSBuffer buffer)
    {
        if (Volatile.Read(ref _client) is { } socket)
        {
            Write(socket, buffer);
        }
        else
        {
            Debug.LogError("TCPConnection Send error: Not connected");
        }

        buffer.SubRef();
    }

    public virtual void Disconnect()
    {
        if (Volatile.Read(ref _client) is { } socket)
        {
            Close(socket);
        }
    }

    public virtual void Dispose() => Disconnect();

    private static bool TryConnect(Socket socket, string host, int port, int timeoutMs)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs), Clock.Provider);
        try
        {
            // The wait takes the token too, since a name lookup cannot be cancelled on every system.
            socket.ConnectAsync(host, port, timeout.Token).AsTask().WaitAsync(timeout.Token).GetAwaiter().GetResult();
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Write(Socket socket, GSBuffer buffer)
    {
        try
        {
            socket.Send(buffer.Memory.Span);
        }
        catch (Exception e)
        {
            Debug.LogError($"TCPConnection Send error: {e}");
            Close(socket);
        }
    }

    private void ReceiveUntilClosed(Socket socket)
    {
        try
        {
            byte[] buffer = GC.AllocateUninitializedArray<byte>(ReadBufferBytes);
            while (Read(socket, buffer) is > 0 and var count)
            {
                _recvQueue.Enqueue(buffer[..count]);
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"TCPConnection receive error: {e}");
        }

        Close(socket);
    }

    /// <summary>Blocks for the next bytes; 0 when there will be no more.</summary>
    private static int Read(Socket socket, byte[] buffer)
    {
        try
        {
            return socket.Receive(buffer);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return 0;
        }
        catch (Exception e)
        {
            Debug.Log($"Warning: TCPConnection read error: {e}");
            return 0;
        }
    }

    private void Close(Socket socket)
    {
        if (Interlocked.CompareExchange(ref _client, null, socket) != socket)
        {
            return;
        }

        TryClose(socket.EndBothWays, "Close stream");
        TryClose(socket.Dispose, "Close client");
        Guarded.Invoke(OnDisconnected, "TCPConnection OnDisconnected");
    }

    private static void TryClose(Action close, string step)
    {
        try
        {
            close();
        }
        catch (Exception e)
        {
            Debug.LogError($"TCPConnection CloseInternal error: {step}: {e}");
        }
    }
}
