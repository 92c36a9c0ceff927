using System.Net.Sockets;

namespace Tickroom.Network;

/// <inheritdoc/>
public class InternalRPCClientImpl : IInternalRPCClient
{
    /// <summary>The default of <see cref="MaxFrameBytes"/>, 32 MiB.</summary>
    public const int DEFAULT_MAX_FRAME_BYTES = 32 << 20;

    private readonly OrderedDictionary<string, object> _methods = [];
    private InternalRPCChannelImpl? _channel;

    /// <summary>
    /// The longest frame that a channel accepts, counted after its length field, 32 MiB unless set. A frame that
    /// declares more closes the channel. A change holds from the next connect.
    /// </summary>
    public int MaxFrameBytes
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    } = DEFAULT_MAX_FRAME_BYTES;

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
        var channel = new InternalRPCChannelImpl(socket, $"{addr}:{port}", MaxFrameBytes);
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
