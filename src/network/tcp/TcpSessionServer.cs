using System.Net;
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>Accepts TCP connections and runs each as a <see cref="TcpSession"/>. It has no thread of its own.</summary>
public abstract class TcpSessionServer(IPAddress address, int port) : IDisposable
{
    // Accepting fails for as long as the process is out of descriptors; trying again at once would spin.
    private static readonly TimeSpan AcceptRetryDelay = TimeSpan.FromMilliseconds(100);

    private readonly Lock _lock = new();
    private readonly HashSet<TcpSession> _sessions = [];
    private readonly SendBudget _sendBudget = new(64 * 1024 * 1024);
    private volatile Socket? _listener;

    /// <summary>The port listened on; once started, also when the system chose it.</summary>
    public int Port { get; private set; } = port;

    public bool IsStarted => _listener is not null;

    /// <summary>
    /// How long, in milliseconds, a client may leave a write waiting before it is disconnected, and so how long a
    /// disconnect may wait for what was sent before it. 0 for ever, and then a disconnect does not wait. Sends never
    /// wait for the client: they are queued.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public int SendTimeoutMs
    {
        get;
        set => field = SettingRange.Check(value, 0, int.MaxValue, nameof(SendTimeoutMs));
    } = 10000;

    /// <summary>
    /// A client that would have more bytes than this waiting to be written is disconnected, 64 MiB unless set. Each
    /// waiting message counts 64 bytes more than its length.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or less.</exception>
    public long MaxSendBacklogBytes
    {
        get;
        set => field = SendBudget.CheckBound(value, nameof(MaxSendBacklogBytes));
    } = 64 * 1024 * 1024;

    /// <summary>
    /// The most bytes that may wait to be written to all clients together, 64 MiB unless set, counted as for
    /// <see cref="MaxSendBacklogBytes"/>. A send that would pass it disconnects the clients with the most waiting, the
    /// largest first, until it fits; a client that has the most itself is disconnected instead.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or less.</exception>
    public long MaxSendBacklogBytesInAll
    {
        get => _sendBudget.MaxBytes;
        set => _sendBudget.MaxBytes = SendBudget.CheckBound(value, nameof(MaxSendBacklogBytesInAll));
    }

    /// <summary>The bytes that wait to be written to all clients together.</summary>
    public long SendBacklogBytesInAll => _sendBudget.Bytes;

    protected bool KeepAlive { get; set; }

    protected bool NoDelay { get; set; }

    /// <summary>Ends every session and returns after their last hooks. False when it was not started.</summary>
    public virtual bool Stop()
    {
        TcpSession[] sessions;
        lock (_lock)
        {
            if (_listener is not { } listener)
            {
                return false;
            }

            _listener = null;
            listener.Dispose();
            sessions = [.. _sessions];
        }

        foreach (TcpSession session in sessions)
        {
            session.End();
        }

        OnStopped();
        return true;
    }

    public void Dispose() => Stop();

    /// <summary>False when it is started already.</summary>
    /// <exception cref="SocketException">The address cannot be listened on.</exception>
    protected bool Start()
    {
        lock (_lock)
        {
            if (IsStarted)
            {
                return false;
            }

            Socket listener = Listen(new IPEndPoint(address, Port));
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            _listener = listener;
            _ = Task.Run(() => AcceptAsync(listener));
            return true;
        }
    }

    protected abstract TcpSession CreateSession(Socket socket);

    protected abstract void OnStopped();

    protected abstract void OnDisconnected(TcpSession session);

    internal void Forget(TcpSession session)
    {
        lock (_lock)
        {
            _sessions.Remove(session);
        }

        OnDisconnected(session);
    }

    /// <summary>The bytes that wait to be written to all clients, which a send may drop others to make room in.</summary>
    internal SendBudget SendBudget => _sendBudget;

    /// <summary>The sessions now, which the budget may drop to make room.</summary>
    internal IEnumerable<TcpSession> Sessions()
    {
        lock (_lock)
        {
            return [.. _sessions];
        }
    }

    private static Socket Listen(IPEndPoint endPoint)
    {
        var listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(endPoint);
            listener.Listen();
            return listener;
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    private async Task AcceptAsync(Socket listener)
    {
        while (_listener == listener)
        {
            Socket? socket = null;
            try
            {
                socket = await listener.AcceptAsync();
                Admit(listener, socket);
            }
            catch (Exception e)
            {
                socket?.Dispose();
                if (_listener == listener)
                {
                    Debug.LogError($"TcpSessionServer Accept error: {e}");
                    await Task.Delay(AcceptRetryDelay, Clock.Provider);
                }
            }
        }
    }

    private void Admit(Socket listener, Socket socket)
    {
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, KeepAlive);
        socket.NoDelay = NoDelay;

        // Under the lock, so that Stop either finds the session or has kept it from being made.
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_listener != listener, listener);
            TcpSession session = CreateSession(socket);
            _sessions.Add(session);
            _ = Task.Run(session.RunAsync);
        }
    }
}
