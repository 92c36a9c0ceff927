using LiteNetLib;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// A reliable-UDP client for an owner with a loop of its own: call everything from one thread, and every event is
/// raised on it, inside <see cref="Polling"/>.
/// </summary>
public class UdpConnectionST : INetConnection
{
    private readonly UdpServerLink _link;

    public UdpConnectionST() =>
        _link = new UdpServerLink(
            data => OnMessageReceived?.Invoke(data),
            () => OnDisconnected?.Invoke(),
            latency => OnLatencyUpdate?.Invoke(latency));

    public virtual event Action<byte[]>? OnMessageReceived;

    public virtual event Action? OnDisconnected;

    public virtual event Action<int>? OnLatencyUpdate;

    public virtual bool IsConnected => _link.IsConnected;

    public virtual int Latency => _link.Latency;

    public virtual void Polling() => _link.Poll();

    /// <summary>An attempt that times out goes on in the background, until <see cref="Disconnect"/>.</summary>
    public virtual bool Connect(string host, int port, int timeoutMs) => _link.Connect(host, port, timeoutMs);

    public virtual void Send(GSBuffer buffer)
    {
        if (_link.CheckCanSend())
        {
            _link.Write(buffer, DeliveryMethod.ReliableOrdered);
        }

        buffer.SubRef();
    }

    /// <summary>Closes at once, without <see cref="OnDisconnected"/> and without flushing what is unsent.</summary>
    public virtual void Disconnect() => _link.Close();

    public virtual void Dispose() => Disconnect();
}
