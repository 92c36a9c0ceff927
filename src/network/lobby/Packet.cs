using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// A packet of the lobby link: one message, or, in a derived class, a system packet. The decoder table and the
/// installed codec are shared by every client connection of the process.
/// </summary>
public class Packet
{
    public const int SessionKeyLength = 24;

    private const uint SysPacketIdBits = 7;

    /// <summary>Decodes a system packet from behind its first byte; null while it is incomplete.</summary>
    public delegate Packet? Decoder(BitStream stream);

    public PacketType PacketType { get; set; }

    /// <summary>The <see cref="SysPacketID"/>, or 0 for a message.</summary>
    public uint ID { get; set; }

    /// <summary>The bytes that the packet occupies in the stream.</summary>
    public uint Length { get; set; }

    public GMessage? Message { get; set; }

    internal static ConcurrentDictionary<uint, Decoder> sysPacketDecoderMap { get; } = new();

    internal static IGMessageManager? msgManager { get; private set; }

    public static void RegisterSysPacketDecoder(uint id, Decoder decoder) => sysPacketDecoderMap[id] = decoder;

    /// <summary>Installs the codec for the message packets of every client connection.</summary>
    public static void SetMessageManager(IGMessageManager messageManager) => msgManager = messageManager;

    public static byte[]? EncodeMessage(uint id, object param) => Require(msgManager).EncodeMessage(id, param);

    /// <summary>Decodes the packet at the stream's read position; false when it is incomplete or undecodable.</summary>
    public static bool TryCreatePacket(BitStream stream, [NotNullWhen(true)] out Packet? packet) =>
        (packet = Create(stream, sysPacketDecoderMap, msgManager)) is not null;

    /// <summary>Decodes a system packet whose first byte has been read.</summary>
    public static Packet? CreateSysPacket(uint id, BitStream stream) =>
        CreateSysPacket(id, stream, sysPacketDecoderMap);

    /// <summary>Decodes a message packet whose first bit has been read.</summary>
    public static Packet? CreateMsgPacket(BitStream stream) => CreateMsgPacket(stream, msgManager);

    /// <summary>The packet's bytes, or null when it cannot be encoded.</summary>
    public virtual byte[]? EncodePacket() => Message is null ? null : EncodeMessage(Message.ID, Message.Param!);

    /// <summary>Hands a received packet to its connection, on the thread that updates it.</summary>
    public virtual void Process(TCPConnecter conn)
    {
        if (Message is null)
        {
            Debug.LogError($"Packet.Process ID:{ID} not implement");
            return;
        }

        conn.OnMessage(Message);
    }

    internal static Packet? Create(
        BitStream stream, IReadOnlyDictionary<uint, Decoder> decoders, IGMessageManager? codec)
    {
        if (!stream.ReadUint(1, out ulong type))
        {
            Refusal.Report("TryCreatePacket read packet type error");
            return null;
        }

        if ((PacketType)type == PacketType.Msg)
        {
            return CreateMsgPacket(stream, codec);
        }

        if (!stream.ReadUint(SysPacketIdBits, out ulong id))
        {
            Refusal.Report("TryCreatePacket read sys packet id error");
            return null;
        }

        return CreateSysPacket((uint)id, stream, decoders);
    }

    /// <summary>A stream that holds the first byte of this system packet.</summary>
    private protected BitStream BeginSysPacket()
    {
        var stream = new BitStream((int)Length);
        stream.WriteUint((ulong)PacketType.Sys, 1);
        stream.WriteUint(ID, SysPacketIdBits);
        return stream;
    }

    /// <summary>Finishes a handshake; null for a key that would change the packet's fixed length.</summary>
    private protected static byte[]? EndWithSessionKey(BitStream stream, string key, string fieldName)
    {
        if (key.Length != SessionKeyLength || !Ascii.IsValid(key))
        {
            Debug.LogError($"Invalid {fieldName} key: {new string('*', key.Length)} length: {key.Length}");
            return null;
        }

        stream.WriteString(key);
        return stream.GetBytes();
    }

    /// <summary>
    /// What follows the first byte of a system packet, or null while it is incomplete. It is a stream of its own, so
    /// that a wrong count inside it cannot reach into the next packet.
    /// </summary>
    private protected static BitStream? TakeSysBody(BitStream stream, uint packetLength)
    {
        uint length = packetLength - 1;
        if (stream.GetUnreadByteLen() < length)
        {
            return null;
        }

        var body = new BitStream(stream.GetBytesAt(stream.GetReadPos() / 8, length), length);
        stream.SkipReadBits(8 * length);
        return body;
    }

    private static Packet? CreateSysPacket(uint id, BitStream stream, IReadOnlyDictionary<uint, Decoder> decoders)
    {
        if (!decoders.TryGetValue(id, out Decoder? decoder))
        {
            Refusal.Report($"Sys packet decoder not found for id: {id}");
            return null;
        }

        return decoder(stream);
    }

    private static Packet? CreateMsgPacket(BitStream stream, IGMessageManager? codec) =>
        Require(codec).DecodeMessage(stream) is { } message
            ? new Packet { PacketType = PacketType.Msg, Length = message.Length, Message = message }
            : null;

    private static IGMessageManager Require(IGMessageManager? codec) =>
        codec ?? throw new InvalidOperationException("No message codec is installed");
}
