namespace Tickroom.Network;

/// <summary>One connection to an RPC server. Any thread may call on it; disposing it closes it.</summary>
public interface IInternalRPCChannel : IDisposable
{
    /// <summary>
    /// False once the channel is closed: by its owner, by the end of the server's stream, or by a frame that breaks the
    /// protocol.
    /// </summary>
    bool IsConnected { get; }

    /// <summary>The server as "address:port".</summary>
    string RemoteAddr { get; }

    /// <summary>Empty on a client.</summary>
    string PeerID { get; }

    /// <summary>Empty on a client.</summary>
    string Domain { get; }

    /// <summary>The connection's bytes. The channel does all the reading.</summary>
    Stream Stream { get; }

    /// <summary>Sets what the receive thread calls for each handshake reply that arrives from now on.</summary>
    void SetOnShakeHandCallback(Action? callback);

    /// <summary>Sets what serves the peer's calls. A client serves none, so it never calls it.</summary>
    void SetOnCallRequestCallback(Action<InternalRPCCallData>? callback);

    /// <summary>Whether the server's latest handshake reply names the method; false before the first.</summary>
    bool SupportMethod(string methodName);

    /// <summary>
    /// Calls a method of the server. The task is cancelled when the channel closes, or when no result has come
    /// <paramref name="timeoutMs"/> after the write; -1 waits without limit.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The channel is closed.</exception>
    Task<byte[]> CallAsync(string methodName, byte[]? param, int timeoutMs = 3000);

    /// <summary>Closes the connection for good.</summary>
    void Close();
}
