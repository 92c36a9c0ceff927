using System.Net;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>One peer of a listener. Disposing it only drops its handlers: the peer stays connected.</summary>
public interface INetListenerConnection : IDisposable
{
    /// <summary>Raised on a thread of the listener, with an array that the handler may keep.</summary>
    event Action<byte[]>? OnMessageReceived;

    /// <summary>Raised on a thread of the listener, whichever side ended the connection.</summary>
    event Action? OnDisconnected;

    bool IsConnected { get; }

    IPEndPoint RemoteEndPoint { get; }

    /// <summary>Sends the buffer and releases the caller's reference, also when the send is refused or fails.</summary>
    void Send(GSBuffer buffer);

    void Disconnect();
}
