using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// A TCP listener without framing, which can drop clients that have gone quiet. Events are raised on pool threads:
/// in order for one client, and side by side for different ones.
/// </summary>
public class TcpServer : TcpSessionServer, INetListener
{
    private static readonly TimeSpan IdleCheckInterval = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<Guid, TcpClientConnection> _connections = new();

    // Held while a broadcast is queued for every client, so that all clients see broadcasts in one order.
    private readonly Lock _broadcastLock = new();
    private ITimer? _timeoutTimer;

    /// <param name="port">0 for any free port.</param>
    /// <param name="timeoutMs">How long a client may send nothing; 0 or less for no limit.</param>
    /// <param name="address">The one address to listen on; by default, every local IPv4 address.</param>
    public TcpServer(int port, int timeoutMs, IPAddress? address = null)
        : base(address ?? IPAddress.Any, port)
    {
        ConnectionTimeoutMs = timeoutMs;
        Debug.Log($"TcpServer Constructor {port}");
    }

    public event Action<INetListenerConnection>? OnClientConnected;

    /// <summary>Makes a server from a port and an idle time-out in milliseconds.</summary>
    public static Func<int, int, TcpServer> CreateTcpServer { get; set; } =
        static (port, timeoutMs) => new TcpServer(port, timeoutMs);

    public int ConnectionTimeoutMs { get; }

    /// <summary>
    /// Bounds the lines that clients can cause (connects, socket errors, failed sends, time-outs), per client address
    /// and in all; its settings may be changed at any time.
    /// </summary>
    public LogLimiter PeerLog { get; } = new(nameof(TcpServer));

    public bool StartListening()
    {
        try
        {
            KeepAlive = true;
            NoDelay = true;
            if (Start() && ConnectionTimeoutMs > 0)
            {
                _timeoutTimer = Clock.Provider.CreateTimer(
                    _ => Guarded.Invoke(DisconnectIdleClients, "TcpServer idle check"),
                    null,
                    IdleCheckInterval,
                    IdleCheckInterval);
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"TcpServer StartListening error: {e}");
            return false;
        }

        Debug.Log("TcpServer StartListening");
        return true;
    }

    public void BroadcastMessage(GSBuffer buffer)
    {
        // Every client's queue holds the one array, so a client that reads nothing keeps no copy of its own, and the
        // budget counts it once while any queue holds it.
        var charge = new SharedCharge(SendBudget.Cost(buffer.length));
        Action<TcpClientConnection> send = to => to.SendShared(buffer, charge);
        lock (_broadcastLock)
        {
            foreach ((_, TcpClientConnection connection) in _connections)
            {
                Guarded.Invoke(send, connection, "TcpServer BroadcastMessage");
            }
        }

        buffer.SubRef();
    }

    public override bool Stop()
    {
        _timeoutTimer?.Dispose();
        return base.Stop();
    }

    protected override TcpSession CreateSession(Socket socket)
    {
        var session = new TcpGameSession(this, socket);
        if (!_connections.TryAdd(session.Id, new TcpClientConnection(session)))
        {
            Debug.LogError($"TcpServer CreateSession error: {session.Id} already exists");
        }

        return session;
    }

    protected override void OnStopped()
    {
        foreach (Guid id in _connections.Keys)
        {
            Remove(id);
        }
    }

    protected override void OnDisconnected(TcpSession session) => Remove(session.Id);

    internal TcpClientConnection? FindConnection(Guid id) => _connections.GetValueOrDefault(id);

    internal void HandleConnect(TcpClientConnection connection)
    {
        PeerLog.Log(connection.RemoteEndPoint.Address, $"TcpServer OnClientConnected: {connection.RemoteEndPoint}");
        Guarded.Invoke(OnClientConnected, connection, "TcpGameSession OnConnected");
    }

    private void Remove(Guid id)
    {
        if (_connections.TryRemove(id, out TcpClientConnection? connection))
        {
            connection.Dispose();
        }
    }

    private void DisconnectIdleClients()
    {
        DateTime limit = Clock.Provider.GetUtcNow().UtcDateTime.AddMilliseconds(-ConnectionTimeoutMs);
        List<TcpClientConnection> idle = [.. _connections.Values.Where(c => c.IsConnected && c.LastActiveTime < limit)];
        idle.ForEach(connection =>
            PeerLog.Log(connection.RemoteEndPoint.Address, $"TcpServer connection timeout: {connection.RemoteEndPoint}"));
        idle.ForEach(connection => connection.Disconnect());
    }
}
