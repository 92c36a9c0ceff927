using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// Cuts the byte stream of one lobby connection into packets, the same ones however the bytes arrive. It belongs to
/// the thread that receives.
/// </summary>
public sealed class PacketCutter
{
    /// <summary>The size of a read, and of the buffer that a connection keeps between packets.</summary>
    internal const int ChunkBytes = 10240;

    private static readonly Dictionary<uint, Packet.Decoder> ServerDecoders = new()
    {
        [(uint)SysPacketID.GNetPacketID_ShakeHand] = SysPacket_Shakehand_C2S.DecodePacket,
        [(uint)SysPacketID.GNetPacketID_PingPong] = SysPacket_PingPong.DecodePacket,
    };

    private readonly ReceiveBuffer _received;
    private readonly IGMessageManager? _ownCodec;
    private readonly bool _isServer;

    private PacketCutter(IGMessageManager? ownCodec, bool isServer, int maxBytes)
    {
        _received = new ReceiveBuffer(maxBytes, ChunkBytes);
        _ownCodec = ownCodec;
        _isServer = isServer;
    }

    private IReadOnlyDictionary<uint, Packet.Decoder> Decoders =>
        _isServer ? ServerDecoders : Packet.sysPacketDecoderMap;

    /// <summary>
    /// For a lobby server: yields <see cref="SysPacket_Shakehand_C2S"/>, <see cref="SysPacket_PingPong"/> and messages,
    /// and shares nothing with the clients that may run in the same process.
    /// </summary>
    /// <param name="codec">Set to the server side.</param>
    /// <param name="maxBytes">The most bytes that may wait to be cut, one arrival included.</param>
    public static PacketCutter ForServer(IGMessageManager codec, int maxBytes) => new(codec, isServer: true, maxBytes);

    internal static PacketCutter ForClient(IGMessageManager? ownCodec, int maxBytes) =>
        new(ownCodec, isServer: false, maxBytes);

    /// <summary>Takes one arrival and hands on every packet that it completes, in order.</summary>
    /// <exception cref="InvalidDataException">
    /// The next packet can never be decoded, or exceeds the bound. It cannot be skipped: close the connection.
    /// </exception>
    public void Feed(ReadOnlySpan<byte> bytes, Action<Packet> onPacket)
    {
        if (!_received.TryAppend(bytes))
        {
            throw new InvalidDataException($"packet exceeds {_received.MaxBytes} bytes");
        }

        while (_received.Count > 0 && Cut() is { } packet)
        {
            onPacket(packet);
        }
    }

    private static MessageArrival Inspect(IGMessageManager? codec, ReadOnlySpan<byte> bytes) =>
        (codec as GMessageManagerBase)?.Inspect(bytes) ?? MessageArrival.Partial;

    private Packet? Cut()
    {
        ReadOnlySpan<byte> bytes = _received.Span;
        bool isMessage = (PacketType)(bytes[0] & 1) == PacketType.Msg;
        IGMessageManager? codec = isMessage ? ChooseCodec(bytes) : null;
        if (_isServer && IsForeign(bytes, isMessage, codec))
        {
            // Refused before decoding, which would log a line of its own for every stranger.
            throw Undecodable(bytes);
        }

        var stream = new BitStream(_received.Data, (uint)_received.End);
        stream.SetReadPos(8 * (uint)_received.Start);
        Packet? packet = Packet.Create(stream, Decoders, codec);
        if (packet is { Length: > 0 })
        {
            _received.Consume((int)packet.Length);
            return packet;
        }

        bool mayComplete = isMessage ? Inspect(codec, bytes) == MessageArrival.Partial : IsPartialSysPacket(bytes);
        return mayComplete ? null : throw Undecodable(bytes);
    }

    private static InvalidDataException Undecodable(ReadOnlySpan<byte> bytes) =>
        new($"undecodable packet, first byte 0x{bytes[0]:X2}");

    // A packet of a kind that this end has no decoder for.
    private bool IsForeign(ReadOnlySpan<byte> bytes, bool isMessage, IGMessageManager? codec) => isMessage
        ? Inspect(codec, bytes) == MessageArrival.Unregistered
        : !Decoders.ContainsKey((uint)bytes[0] >> 1);

    // A client decodes with the codec installed last. That one is still empty between another client's Init and its
    // registrations, which must not cost this client its connection.
    private IGMessageManager? ChooseCodec(ReadOnlySpan<byte> bytes)
    {
        IGMessageManager? installed = Packet.msgManager;
        bool useOwn = _isServer || Inspect(installed, bytes) == MessageArrival.Unregistered;
        return useOwn ? _ownCodec ?? installed : installed;
    }

    // Only a whole handshake can fail among our own packets; another decoder's null can only be taken for "wait".
    private bool IsPartialSysPacket(ReadOnlySpan<byte> bytes)
    {
        uint id = (uint)bytes[0] >> 1;
        uint handshakeBytes = _isServer ? SysPacket_Shakehand_C2S.PacketBytes : SysPacket_Shakehand_S2C.PacketBytes;
        return Decoders.ContainsKey(id)
            && ((SysPacketID)id != SysPacketID.GNetPacketID_ShakeHand || bytes.Length < handshakeBytes);
    }
}
