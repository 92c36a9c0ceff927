using System.Net;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// One client of a <see cref="TcpServer"/>. Any thread may send: sends are queued, in order, and never wait for the
/// client.
/// </summary>
public class TcpClientConnection : INetListenerConnection
{
    private readonly TcpGameSession _session;
    private long _lastActiveTicks;

    internal TcpClientConnection(TcpGameSession session)
    {
        _session = session;
        Touch();
    }

    public virtual event Action<byte[]>? OnMessageReceived;

    /// <summary>Raised twice when a socket error comes before the disconnect.</summary>
    public virtual event Action? OnDisconnected;

    public virtual bool IsConnected => _session.IsConnected;

    public virtual IPEndPoint RemoteEndPoint => _session.RemoteEndPoint;

    /// <summary>When the client connected or was last heard from, in UTC. Sending to it does not count.</summary>
    public DateTime LastActiveTime => new(Volatile.Read(ref _lastActiveTicks), DateTimeKind.Utc);

    /// <summary>Starts the idle time-out anew.</summary>
    public void Touch() => Volatile.Write(ref _lastActiveTicks, Clock.Provider.GetUtcNow().UtcTicks);

    /// <summary>Queues the bytes and returns; a client that lets too many wait is disconnected.</summary>
    public virtual void Send(GSBuffer buffer) => Write(buffer, nameof(Send));

    /// <summary>Sends bytes that belong to no reference-counted buffer: a copy of them is queued.</summary>
    public void SendInternal(byte[] data, int offset, int length) =>
        Write(null, nameof(SendInternal), null, data, offset, length);

    /// <summary>
    /// The caller's reference stays the caller's; this send takes one of its own. The server's budget counts the
    /// buffer once through <paramref name="charge"/>, for all the clients that hold it.
    /// </summary>
    internal void SendShared(GSBuffer buffer, SharedCharge charge)
    {
        buffer.AddRef();
        Write(buffer, nameof(SendInternal), charge);
    }

    /// <summary>Closes once what was sent before has been written, or the send time-out has passed.</summary>
    public virtual void Disconnect() =>
        Guarded.Invoke(_session.Disconnect, $"TcpClientConnection {RemoteEndPoint} disconnect");

    public virtual void Dispose()
    {
        OnMessageReceived = null;
        OnDisconnected = null;
    }

    internal void HandleReceive(byte[] data)
    {
        Touch();
        Guarded.Invoke(OnMessageReceived, data, "TcpGameSession OnReceived");
    }

    internal void HandleDisconnect() => Guarded.Invoke(OnDisconnected, "TcpGameSession OnDisconnected");

    /// <param name="buffer">Null for a copy of the bytes given after it.</param>
    private void Write(
        GSBuffer? buffer, string operation, SharedCharge? charge = null, byte[]? data = null, int offset = 0, int length = 0)
    {
        try
        {
            buffer ??= new GSBuffer(data.AsSpan(offset, length).ToArray(), 0, length);
            if (!_session.Send(buffer, operation, charge))
            {
                _session.Server.PeerLog.LogError(
                    RemoteEndPoint.Address, $"TcpClientConnection {RemoteEndPoint} {operation} error: Not connected");
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"TcpClientConnection {RemoteEndPoint} {operation} error: {e}");
            Disconnect();
        }
    }
}
