using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// A client's connection. It adds no framing: over TCP a message is what one read returned, over UDP what one
/// <see cref="Send"/> was given. Disposing it disconnects.
/// </summary>
public interface INetConnection : IDisposable
{
    /// <summary>Raised inside <see cref="Polling"/>, with an array that the handler may keep.</summary>
    event Action<byte[]>? OnMessageReceived;

    /// <summary>Raised inside <see cref="Polling"/> over UDP, and on the thread that closes over TCP.</summary>
    event Action? OnDisconnected;

    /// <summary>Raised with each new <see cref="Latency"/>.</summary>
    event Action<int>? OnLatencyUpdate;

    bool IsConnected { get; }

    /// <summary>The last latency known, in milliseconds.</summary>
    int Latency { get; }

    /// <summary>Delivers what has been queued for the owner, on the calling thread. Call it once a frame.</summary>
    void Polling();

    /// <summary>Blocks until the connection is established (true), has failed or has timed out.</summary>
    bool Connect(string host, int port, int timeoutMs);

    /// <summary>Sends the buffer and releases the caller's reference, also when the send is refused or fails.</summary>
    void Send(GSBuffer buffer);

    void Disconnect();
}
