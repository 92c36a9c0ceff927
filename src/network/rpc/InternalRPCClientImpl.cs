using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <inheritdoc/>
public class InternalRPCClientImpl : IInternalRPCClient
{
    /// <summary>The default of <see cref="MaxFrameBytes"/>, 32 MiB.</summary>
    public const int DEFAULT_MAX_FRAME_BYTES = 32 << 20;

    /// <summary>The default of <see cref="MaxMethods"/>.</summary>
    public const int DEFAULT_MAX_METHODS = 4096;

    /// <summary>The default of <see cref="MaxMethodNameBytes"/>.</summary>
    public const int DEFAULT_MAX_METHOD_NAME_BYTES = 1024;

    private const int MaxSettingBound = 1 << 20;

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

    /// <summary>
    /// The most methods that the server's handshake reply may name, from 0 to 1,048,576, 4,096 unless set. A reply that
    /// names more closes the channel. A change holds from the next connect.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is out of range.</exception>
    public int MaxMethods
    {
        get;
        set => field = CheckBound(value, 0, nameof(MaxMethods));
    } = DEFAULT_MAX_METHODS;

    /// <summary>
    /// The longest method name, in UTF-8 bytes, that the handshake reply may hold, from 1 to 1,048,576, 1,024 unless
    /// set. A longer one closes the channel. A change holds from the next connect.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is out of range.</exception>
    public int MaxMethodNameBytes
    {
        get;
        set => field = CheckBound(value, 1, nameof(MaxMethodNameBytes));
    } = DEFAULT_MAX_METHOD_NAME_BYTES;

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
        var channel = new InternalRPCChannelImpl(
            socket, $"{addr}:{port}", MaxFrameBytes, MaxMethods, MaxMethodNameBytes);
        _channel = channel;
        await channel.WriteFrameAsync(RpcFrame.EncodeHandshake(_methods.Keys)).ConfigureAwait(false);
        return channel;
    }

    public void Disconnect()
    {
        _channel?.Close();
        _channel = null;
    }

    private static int CheckBound(int value, int least, string setting) =>
        SettingRange.Check(value, least, MaxSettingBound, setting);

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
