using System.Net.Sockets;

namespace Tickroom.Network;

/// <inheritdoc/>
public class InternalRPCClientImpl : IInternalRPCClient
{
    private readonly OrderedDictionary<string, object> _methods = [];
    private InternalRPCChannelImpl? _channel;

    /// <summary>There is nothing to prepare.</summary>
    public void Init()
    {
    }

    public void RegisterMethod<TParam, TReply>(IInternalRPCMethod<TParam, TReply> method) =>
        _methods[method.GetName()] = method;

    public async Task<IInternalRPCChannel> ConnectAsync(string addr, ushort port)
    {
        if (_channel is { IsConnected: true })
        {
            return _channel;
        }

        TcpClient socket = await ConnectSocketAsync(addr, port).ConfigureAwait(false);

        // A channel that has failed still holds its socket.
        Disconnect();
        var channel = new InternalRPCChannelImpl(socket, $"{addr}:{port}");
        _channel = channel;
        await channel.WriteFrameAsync(RpcFrame.EncodeHandshake(_methods.Keys)).ConfigureAwait(false);
        return channel;
    }

    public void Disconnect()
    {
        _channel?.Close();
        _channel = null;
    }

    private static async Task<TcpClient> ConnectSocketAsync(string addr, ushort port)
    {
        var socket = new TcpClient { NoDelay = true };
        try
        {
            await socket.ConnectAsync(addr, port).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
