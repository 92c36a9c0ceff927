using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>A listening endpoint. It raises all events on threads of its own; disposing it stops it.</summary>
public interface INetListener : IDisposable
{
    /// <summary>Raised once for each peer, before any event of that peer's connection.</summary>
    event Action<INetListenerConnection>? OnClientConnected;

    /// <summary>Begins accepting peers. False, with an error logged, when it cannot, as on a taken port.</summary>
    bool StartListening();

    /// <summary>Sends the buffer to every connected peer and releases one reference for all of them together.</summary>
    void BroadcastMessage(GSBuffer buffer);
}
