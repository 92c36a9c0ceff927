using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>One attempt to decode an envelope from a connection's collected bytes. It consumes nothing.</summary>
/// <param name="Msg">Null on failure.</param>
/// <param name="Length">The bytes to step over; on failure 0 while that is not known.</param>
/// <param name="IsWhole">All of the envelope is there, whether or not it could be decoded.</param>
/// <param name="BytesRead">The work that the attempt took.</param>
internal readonly record struct EnvelopeRead(
    PeerGameMsg? Msg, uint Length, bool IsWhole, bool IsCritical, uint BytesRead)
{
    private const int MaxDumpBytes = 256;

    /// <param name="offset">Counted from the first waiting byte.</param>
    public static EnvelopeRead At(ReceiveBuffer buffer, int offset, PeerGameMsgCodec codec) =>
        At(buffer, offset, codec, new BitStream([], 0));

    /// <param name="offset">Counted from the first waiting byte.</param>
    /// <param name="scratch">Starts over on the buffer's bytes; a reader that decodes often keeps one.</param>
    public static EnvelopeRead At(ReceiveBuffer buffer, int offset, PeerGameMsgCodec codec, BitStream scratch)
    {
        uint start = (uint)(buffer.Start + offset);
        BitStream bs = scratch;
        bs.InitWithBytes(buffer.Data, (uint)buffer.End);
        bs.SetReadPos(8 * start);
        codec.Decode(bs, out PeerGameMsg? msg, out uint retLength, out bool critical);
        uint length = msg?.length ?? retLength;
        bool isWhole = length != 0 && length <= buffer.Count - offset;
        return new(msg, length, isWhole, critical, BytesRead: (bs.GetReadPos() / 8) - start);
    }

    /// <summary>The ID in the header of the message at the offset; null for a command or a cut header.</summary>
    public static uint? MessageIDAt(ReceiveBuffer buffer, int offset)
    {
        var bs = new BitStream(buffer.Data, (uint)buffer.End);
        bs.SetReadPos(8 * (uint)(buffer.Start + offset));
        return PeerGameMsgCodec.PeekMessageID(bs);
    }

    /// <summary>The front of the buffer, for the log of a link that cannot go on.</summary>
    public static string Dump(ReceiveBuffer buffer)
    {
        byte[] front = buffer.Span[..Math.Min(buffer.Count, MaxDumpBytes)].ToArray();
        return $"receiveBuffer dump (first {front.Length} bytes): {BitConverter.ToString(front).Replace('-', ' ')}";
    }
}
