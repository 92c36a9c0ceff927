using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Tickroom.Core;
using Tickroom.Network;
using static Tickroom.Core.Refusal;

namespace Tickroom.Rooms;

/// <summary>
/// The envelopes of one direction of the room link. It keeps no state between calls, so any thread may use it. A
/// failure is logged and returns false.
/// </summary>
/// <remarks>
/// A message is: type 0 (1 bit), compressed (1), length type (2), ID (12), the body's length in bytes (8, 16, 24 or 32
/// bits, by the length type), the body. A command is: type 1 (1 bit), the command; it has no length.
/// </remarks>
public partial class PeerGameMsgCodec
{
    private const uint MsgIDLimit = 128;
    internal const uint LengthTypeBits = 2;
    internal const uint MsgIDBits = 12;

    // With length type 0. Each further type adds a byte.
    private const uint ShortestHeaderBytes = 3;

    // Most envelopes fit, and the array goes to the transport as it is.
    private const uint InitialStreamBytes = 192;

    private readonly ConcurrentDictionary<uint, PeerGameMsgDesc> _msgTypes = new();

    /// <summary>Adds a message with an ID below 128, before any traffic. An ID's first descriptor stays.</summary>
    public void RegisterMsgType(uint msgID, PeerGameMsgDesc msgDesc)
    {
        if (msgID >= MsgIDLimit)
        {
            Debug.LogError($"PeerGameMsgCodec msgID {msgID} is out of range");
        }
        else if (!_msgTypes.TryAdd(msgID, msgDesc))
        {
            Debug.LogError($"PeerGameMsgCodec msgID {msgID} already registered");
        }
        else if (msgDesc.ParameterType is { } type)
        {
            StructBSCodec.RegisterCustomTypeInfo(type);
        }
    }

    /// <summary>Writes one envelope into a new stream, and sets its <see cref="PeerGameMsg.length"/>.</summary>
    public bool Encode(PeerGameMsg msg, [NotNullWhen(true)] out BitStream? bs)
    {
        BitStream stream = UdpBase.GetBitStreamFromBufferPool(InitialStreamBytes);
        if (!(msg.isCmd ? EncodeCommand(msg.data, stream) : EncodeMessage(msg.msgID, msg.data, stream)))
        {
            bs = null;
            return false;
        }

        msg.length = stream.GetByteLen();
        bs = stream;
        return true;
    }

    private static bool EncodeCommand(object? data, BitStream bs) => data switch
    {
        null => Refuse("PeerGameMsgCodec Cmd data is null"),
        PeerGameCmd cmd =>
            (bs.WriteUint(PeerGameMsg.MSG_TYPE_CMD, 1) && PeerGameCodec.EncodeCmd(cmd, bs))
            || Refuse("PeerGameMsgCodec Cmd encode error"),
        _ => Refuse("PeerGameMsgCodec Cmd data is not PeerGameCmd"),
    };

    /// <summary>Fills in the header in front of the finished body, which moves up if its length needs room.</summary>
    private static void WriteHeader(uint msgID, BitStream bs)
    {
        uint bodyBytes = bs.GetByteLen() - ShortestHeaderBytes;
        uint lengthType = uint.Log2(bodyBytes) / 8;
        if (lengthType > 0)
        {
            bs.InsertBytes(ShortestHeaderBytes, new byte[lengthType]);
        }

        uint end = bs.GetWritePos();
        bs.SetWritePos(0);
        bs.WriteUint(PeerGameMsg.MSG_TYPE_MSG, 1);
        bs.WriteBool(false);
        bs.WriteUint(lengthType, LengthTypeBits);
        bs.WriteUint(msgID, MsgIDBits);
        bs.WriteUint(bodyBytes, 8 * (lengthType + 1));
        bs.SetWritePos(end);
    }

    private bool EncodeMessage(uint msgID, object? data, BitStream bs)
    {
        if (!_msgTypes.TryGetValue(msgID, out PeerGameMsgDesc? desc))
        {
            return Refuse($"PeerGameMsgCodec msgID {msgID} not registered");
        }

        if (data is null || desc.ParameterType?.IsInstanceOfType(data) != true)
        {
            return Refuse($"PeerGameMsgCodec msgID {msgID} data type mismatch");
        }

        bs.WriteUint(0, 8 * ShortestHeaderBytes);
        if (!(desc.Encode?.Invoke(data, bs) ?? StructBSCodec.EncodeField(bs, data, 0, 0)))
        {
            return Refuse($"PeerGameMsgCodec msgID {msgID} encode error");
        }

        WriteHeader(msgID, bs);
        return true;
    }
}
