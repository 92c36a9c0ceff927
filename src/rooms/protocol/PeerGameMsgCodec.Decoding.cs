using System.Diagnostics.CodeAnalysis;
using Tickroom.Core;
using static Tickroom.Core.Refusal;
using static Tickroom.Rooms.CodecSteps;

namespace Tickroom.Rooms;

public partial class PeerGameMsgCodec
{
    /// <summary>
    /// Reads the envelope at the stream's read position; the next one starts <see cref="PeerGameMsg.length"/> bytes
    /// on. No input makes it throw.
    /// </summary>
    /// <param name="retLength">
    /// On failure: 0, or more than the bytes held, while the envelope is incomplete; else the bytes to skip.
    /// </param>
    /// <param name="criticalError">The link cannot go on: an ID is unknown, or a command's end cannot be found.</param>
    public bool Decode(
        BitStream bs, [NotNullWhen(true)] out PeerGameMsg? msg, out uint retLength, out bool criticalError)
    {
        (msg, retLength, criticalError) = (null, 0, false);
        uint start = bs.GetReadPos();
        if (!bs.TryRead(1, "PeerGameMsgCodec Decode msgType error", out uint msgType))
        {
            return false;
        }

        try
        {
            return msgType == PeerGameMsg.MSG_TYPE_CMD
                ? DecodeCommand(bs, start, ref msg, ref retLength, ref criticalError)
                : DecodeMessage(bs, ref msg, ref retLength, ref criticalError);
        }
        catch (Exception e)
        {
            // The game's code runs here too: its decode functions, its records' constructors, its pools.
            criticalError = retLength == 0;
            return Refuse($"PeerGameMsgCodec Decode error: {e}");
        }
    }

    private static bool DecodeCommand(
        BitStream bs, uint start, ref PeerGameMsg? msg, ref uint retLength, ref bool criticalError)
    {
        PeerGameCodec.DecodeCmd(bs, out PeerGameCmd? cmd, out _, out DecodeStatus status);
        uint length = WholeBytes(bs.GetReadPos() - start);
        if (cmd is null)
        {
            retLength = PeerGameCodec.ReachedEnd(status) ? length : 0;
            criticalError = status == DecodeStatus.Invalid;
            return Refuse("PeerGameMsgCodec DecodeCmd error");
        }

        msg = PeerGameMsg.Command(cmd);
        msg.length = length;
        return true;
    }

    /// <summary>The message ID in the header at the read position, which stays; null for a command or a cut header.</summary>
    internal static uint? PeekMessageID(BitStream bs)
    {
        uint start = bs.GetReadPos();
        uint? id = null;
        if (bs.GetBitsLeft() >= 2 + LengthTypeBits + MsgIDBits && bs.ReadUint(1, out ulong msgType)
            && msgType == PeerGameMsg.MSG_TYPE_MSG && bs.ReadUint(1 + LengthTypeBits, out _)
            && bs.ReadUint(MsgIDBits, out ulong msgID))
        {
            id = (uint)msgID;
        }

        bs.SetReadPos(start);
        return id;
    }

    private static bool HasBytes(BitStream bs, uint count)
    {
        if (bs.GetUnreadByteLen() < count)
        {
            Note("[Warning] PeerGameMsgCodec Decode, Read beyond buffer");
            return false;
        }

        return true;
    }

    /// <summary>Null on failure, which includes a record with a field that could not be read.</summary>
    private static object? DecodeBody(BitStream bs, uint msgID, PeerGameMsgDesc desc, ref bool criticalError)
    {
        object? data;
        if (desc.Decode is { } decode)
        {
            PeerGameMsgDecodeResult result = decode(bs);
            (data, criticalError) = (result.data, result.criticalError);
        }
        else if (desc.ParameterType is { } type)
        {
            object? record = StructBSCodec.DecodeField(bs, type, 0, 0, out DecodeStatus status);
            data = status == DecodeStatus.Complete ? record : null;
        }
        else
        {
            Report($"PeerGameMsgCodec Decode msgID {msgID} no decode function and parameter type");
            return null;
        }

        if (data is null)
        {
            Report($"PeerGameMsgCodec Decode msgID {msgID} decode error");
        }

        return data;
    }

    private bool DecodeMessage(BitStream bs, ref PeerGameMsg? msg, ref uint retLength, ref bool criticalError)
    {
        if (!bs.TryRead(1, "PeerGameMsgCodec Decode compressed error", out uint compressed)
            || !bs.TryRead(LengthTypeBits, "PeerGameMsgCodec Decode length type error", out uint lengthType)
            || !bs.TryRead(MsgIDBits, "PeerGameMsgCodec Decode msgID error", out uint msgID))
        {
            return false;
        }

        if (!_msgTypes.TryGetValue(msgID, out PeerGameMsgDesc? desc))
        {
            criticalError = true;
            return Refuse($"PeerGameMsgCodec Decode msgID {msgID} not registered");
        }

        if (!HasBytes(bs, lengthType + 1)
            || !bs.TryRead(8 * (lengthType + 1), "PeerGameMsgCodec Decode length error", out uint length))
        {
            return false;
        }

        // Saturated, or the longest lengths would wrap round to an envelope that seems to be whole.
        uint headerBytes = ShortestHeaderBytes + lengthType;
        retLength = uint.CreateSaturating((ulong)headerBytes + length);
        uint bodyStart = bs.GetReadPos();
        if (!HasBytes(bs, length) || DecodeBody(bs, msgID, desc, ref criticalError) is not { } data)
        {
            return false;
        }

        // Nothing is ever inflated; the flag only says that the declared length is not the record's.
        uint consumed = WholeBytes(bs.GetReadPos() - bodyStart);
        if (compressed == 0 && consumed != length)
        {
            Report($"PeerGameMsgCodec Decode msgID {msgID} length mismatch, calculatedLength:{consumed} length:{length}");
            retLength = headerBytes + consumed;
        }

        msg = PeerGameMsg.Message(msgID, data);
        msg.length = retLength;
        return true;
    }
}
