using LiteNetLib;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>A reliable-UDP client with a poll thread, which raises every event and performs every send.</summary>
public class UdpConnection : IDisposable
{
    private const int PollIntervalMs = 15;

    private readonly UdpServerLink _link;
    private readonly UdpPollThread _pollThread;

    public UdpConnection()
    {
        _link = new UdpServerLink(
            data => OnMessageReceived?.Invoke(data),
            () => OnDisconnected?.Invoke(),
            latency => OnLatencyUpdate?.Invoke(latency));
        _pollThread = new UdpPollThread(nameof(UdpConnection), Poll);
    }

    public event Action<byte[]>? OnMessageReceived;

    /// <summary>Not raised for the owner's own <see cref="Disconnect"/>.</summary>
    public event Action? OnDisconnected;

    public event Action<int>? OnLatencyUpdate;

    public bool IsConnected => _link.IsConnected;

    /// <summary>The last latency known, in milliseconds.</summary>
    public int Latency => _link.Latency;

    /// <inheritdoc cref="UdpConnectionST.Connect"/>
    public bool Connect(string host, int port, int timeoutMs)
    {
        _pollThread.Start("UdpEventPoll");
        return _link.Connect(host, port, timeoutMs);
    }

    /// <inheritdoc cref="INetConnection.Send"/>
    public void Send(GSBuffer buffer, DeliveryMethod deliveryMethod = DeliveryMethod.ReliableOrdered)
    {
        if (_link.CheckCanSend())
        {
            _pollThread.Enqueue(queued => _link.Write(queued, deliveryMethod), buffer);
        }
        else
        {
            buffer.SubRef();
        }
    }

    /// <summary>Sends that are still queued wait for the next <see cref="Connect"/>.</summary>
    public void Disconnect()
    {
        _pollThread.Stop();
        _link.Close();
    }

    public virtual void Dispose()
    {
        _pollThread.Dispose();
        _link.Close();
    }

    private void Poll()
    {
        _link.Poll();
        Thread.Sleep(PollIntervalMs);
    }
}
