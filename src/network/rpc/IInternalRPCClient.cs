namespace Tickroom.Network;

/// <summary>Connects to an RPC server. It belongs to one thread; its channel does not.</summary>
public interface IInternalRPCClient
{
    void Init();

    /// <summary>Adds a method to those that the next connect announces, replacing one of the same name.</summary>
    void RegisterMethod<TParam, TReply>(IInternalRPCMethod<TParam, TReply> method);

    /// <summary>
    /// The current channel while it is connected, else a new one. It completes once the handshake is written, without
    /// waiting for the reply.
    /// </summary>
    Task<IInternalRPCChannel> ConnectAsync(string addr, ushort port);

    /// <summary>Closes and forgets the current channel.</summary>
    void Disconnect();
}
