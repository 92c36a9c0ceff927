using System.Net;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>One client of a <see cref="TcpServer"/>. Any thread may send; the bytes are written on it.</summary>
public class TcpClientConnection : INetListenerConnection
{
    private readonly TcpGameSession _session;
    private readonly Lock _sendLock = new();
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

    public virtual void Send(GSBuffer buffer)
    {
        Write(buffer.data, buffer.start, buffer.length, nameof(Send));
        buffer.SubRef();
    }

    /// <summary>Sends bytes that belong to no reference-counted buffer.</summary>
    public void SendInternal(byte[] data, int offset, int length) => Write(data, offset, length, nameof(SendInternal));

    public virtual void Disconnect() => Guarded.Invoke(_session.Disconnect, $"TcpClientConnection {RemoteEndPoint} disconnect");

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

    private void Write(byte[] data, int offset, int length, string operation)
    {
        if (!IsConnected)
        {
            Debug.LogError($"TcpClientConnection {RemoteEndPoint} {operation} error: Not connected");
            return;
        }

        lock (_sendLock)
        {
            try
            {
                _session.Send(data.AsSpan(offset, length));
            }
            catch (Exception e)
            {
                Debug.LogError($"TcpClientConnection {RemoteEndPoint} {operation} error: {e}");
                Disconnect();
            }
        }
    }
}
