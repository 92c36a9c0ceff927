/*
 * Decodes lobby-link messages from a bit stream, and judges from raw bytes whether one has arrived
 * in full. DecodeMessage reads the form bit and picks the shorter or longer path; both look up the
 * registration, decode the body against a byte length and return null once a refusal is reported.
 * SetServerSide must have chosen the decode map first, or the lookup throws. Inspect unpacks the
 * same header by hand, so a change of layout must be made there, in the decoding paths and in the
 * encoder alike.
 */
using Tickroom.Core;

namespace Tickroom.Network;

public partial class GMessageManagerBase
{
    /// <summary>The most bytes that a compressed body may inflate to, 32 MiB unless set.</summary>
    public static int MaxInflatedBytes { get; set; } = 32 << 20;

    public virtual GMessage? DecodeMessage(BitStream bs)
    {
        if (!bs.ReadUint(1, out ulong form))
        {
            return Refuse<GMessage>("DecodeMessage packet type error");
        }

        return (GMsgHeaderType)form == GMsgHeaderType.Longer ? DecodeLongerMessage(bs) : DecodeShorterMessage(bs);
    }

    /// <summary>Judges the message at the front of some bytes by its header alone, without logging.</summary>
    internal MessageArrival Inspect(ReadOnlySpan<byte> bytes)
    {
        // Bit 0 is the packet type and bit 1 the form. The span must hold at least one byte.
        bool longer = (bytes[0] & 0b10) != 0;
        if (longer && bytes.Length < 2)
        {
            return MessageArrival.Partial;
        }

        // The longer ID comes high bits first: six from byte 0, then five from byte 1. ID 501
        // arrives as 15 and 21, since 15 * 32 + 21 = 501.
        int id = longer ? ((bytes[0] >> 2) << 5) | (bytes[1] & 0b11111) : bytes[0] >> 2;
        if (!DecodeMap.TryGetValue((uint)id, out GMessageDesc? desc))
        {
            return MessageArrival.Unregistered;
        }

        // Bits 5 and 6 of byte 1 hold the number of length bytes less one, hence 3 to 6 header
        // bytes.
        int headerBytes = longer ? 3 + ((bytes[1] >> 5) & 0b11) : 1;
        long bodyBytes = longer ? 0 : desc.Length;
        // The length is big-endian: bytes 1 and 44 give 300. If some are still missing the value
        // is too small, but the incomplete header alone then makes the answer Partial.
        for (int i = 2; i < Math.Min(headerBytes, bytes.Length); i++)
        {
            bodyBytes = (bodyBytes << 8) | bytes[i];
        }

        return bytes.Length < headerBytes + bodyBytes ? MessageArrival.Partial : MessageArrival.Whole;
    }

    private GMessage? DecodeShorterMessage(BitStream bs)
    {
        if (ReadRegistration(bs, ShorterIdBits) is not { } desc)
        {
            return null;
        }

        if (DecodeBody(bs, desc, desc.Length, out bool exact) is not { } param)
        {
            return Refuse<GMessage>($"DecodeShorterMessage message id {desc.Id} decode param error");
        }

        if (!exact)
        {
            return Refuse<GMessage>($"Message {desc.Id} length mismatch");
        }

        return new() { ID = desc.Id, Param = param, HeaderType = GMsgHeaderType.Shorter, Length = desc.Length + 1 };
    }

    private GMessage? DecodeLongerMessage(BitStream bs)
    {
        if (ReadRegistration(bs, LongerIdBits) is not { } desc)
        {
            return null;
        }

        if (!bs.ReadUint(LengthWidthBits, out ulong width))
        {
            return Refuse<GMessage>("DecodeMessage length type error");
        }

        if (!bs.ReadBool(out bool compressed))
        {
            return Refuse<GMessage>("DecodeMessage compressed flag error");
        }

        uint lengthBytes = (uint)width + 1;
        if (!HasArrived(bs, lengthBytes, "lenByte"))
        {
            return null;
        }

        if (!bs.ReadUint(8 * lengthBytes, out ulong declared))
        {
            return Refuse<GMessage>("DecodeMessage length error");
        }

        // At most four length bytes were read, so the cast loses nothing.
        uint length = (uint)declared;
        if (!HasArrived(bs, length, "length"))
        {
            return null;
        }

        object? param = compressed ? DecodeCompressedBody(bs, desc, length) : DecodePlainBody(bs, desc, length);
        // A null here was already reported by the helper. Length counts the whole packet as sent,
        // so a 300-byte body gives 2 + 2 + 300 = 304, even if it inflates to more.
        return param is null ? null : new GMessage
        {
            ID = desc.Id,
            Param = param,
            HeaderType = desc.HeaderType,
            Length = 2 + lengthBytes + length,
            Compressed = compressed,
        };
    }

    private GMessageDesc? ReadRegistration(BitStream bs, uint idBits)
    {
        if (!bs.ReadUint(idBits, out ulong id))
        {
            return Refuse<GMessageDesc>("DecodeMessage message id error");
        }

        return DecodeMap.GetValueOrDefault((uint)id) ?? Refuse<GMessageDesc>($"Message ID {id} not found");
    }

    private static bool HasArrived(BitStream bs, uint bytes, string what)
    {
        uint unread = bs.GetUnreadByteLen();
        if (unread < bytes)
        {
            Refusal.Note($"[Warning]: Read beyond buffer, unread bytes: {unread}, {what}: {bytes}");
        }

        return unread >= bytes;
    }

    private static object? DecodePlainBody(BitStream bs, GMessageDesc desc, uint length)
    {
        if (DecodeBody(bs, desc, length, out bool exact) is not { } param)
        {
            return RefuseLongerBody(desc);
        }

        return exact ? param : Refuse<object>($"Error decoding message: {desc.Id} length mismatch");
    }

    private static object? DecodeCompressedBody(BitStream bs, GMessageDesc desc, uint length)
    {
        // The read position counts bits. A header that began on a byte boundary also ends on one,
        // so the division drops nothing.
        byte[] packed = bs.GetBytesAt(bs.GetReadPos() / 8, length);
        if (Compress.DecompressDataZlib(packed, MaxInflatedBytes) is not { } body)
        {
            return Refuse<object>("Error decompressing message");
        }

        Refusal.Note($"Decompress message success, original size: {length}, decompressed size: {body.Length}");
        object? param = DecodeRecord(new BitStream(body, (uint)body.Length), desc, out bool whole);
        // Only an incomplete record is refused; the inflated length is not compared with what the
        // record read.
        return whole ? param : RefuseLongerBody(desc);
    }

    /// <param name="exact">True when every field was read and the record took all of the body.</param>
    private static object? DecodeBody(BitStream bs, GMessageDesc desc, uint length, out bool exact)
    {
        // The record must not see what follows its body, or the outcome would depend on how much has arrived.
        uint start = bs.GetReadPos();
        uint end = bs.GetWritePos();
        // Computed in 64 bits, since eight times a large length overflows uint. The minimum is at
        // most the old end, so it fits back.
        bs.SetWritePos((uint)Math.Min(end, start + (8L * length)));
        object? param = DecodeRecord(bs, desc, out bool whole);
        bs.SetWritePos(end);

        // Bits round up to whole bytes, so up to seven padding bits pass: 42 bits read count as
        // (42 + 7) / 8 = 6 bytes.
        exact = whole && (bs.GetReadPos() - start + 7) / 8 == length;
        return param;
    }

    /// <param name="whole">False when a field failed, which the record codec leaves at zero.</param>
    private static object? DecodeRecord(BitStream bs, GMessageDesc desc, out bool whole)
    {
        object? param = StructBSCodec.DecodeField(bs, desc.ParamType, 0, 0, out DecodeStatus status);
        whole = status == DecodeStatus.Complete;
        return param;
    }

    private static object? RefuseLongerBody(GMessageDesc desc) =>
        Refuse<object>($"DecodeLongerMessage message id {desc.Id} decode param error");
}
