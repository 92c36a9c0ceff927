/*
 * Checks the byte-level stream: little-endian numbers, 32-bit counts before text and arrays, and
 * error codes on short input. Reads stop at the stream's end position, which may lie before the
 * end of its array. The stream works on the array it is given, so a rewrite changes the caller's
 * bytes too.
 */
namespace Tickroom.Core.Tests;

public sealed class ByteStreamTests
{
    [Fact]
    public void Values_are_little_endian_with_32_bit_counts()
    {
        var stream = new ByteStream(0);

        stream.WriteUInt16(0x1234);
        Assert.Equal(2, stream.GetCapacity());
        stream.WriteInt32(-2);
        stream.WriteString("Hi");
        stream.WriteBool(true);
        Assert.Equal("34 12 FE FF FF FF 02 00 00 00 48 69 01", Hex.Of(stream.GetBuffer()));

        // Skips the 13 bytes checked above, so that the next check sees only the new ones.
        stream.SetReadPosition(13);
        stream.WriteInt64(0x0102030405060708);
        stream.WriteFloat(1);
        stream.WriteDouble(1);
        stream.WriteBytes([9]);
        stream.WriteString("");
        Assert.Equal(
            "08 07 06 05 04 03 02 01 00 00 80 3F 00 00 00 00 00 00 F0 3F 01 00 00 00 09 00 00 00 00",
            Hex.Of(stream.GetUnreadBytes()));
    }

    [Fact]
    public void Incomplete_number_consumes_nothing()
    {
        // The third argument is an end position.
        var stream = new ByteStream(Hex.Parse("7F FE FF 01 01"), 0, 3);

        Assert.True(stream.ReadBool(out _));
        // Only two bytes lie before the end, though the array holds four more. A failed read
        // leaves the position, so ReadInt16 still gets FE FF, which is -2.
        Assert.Equal((0, ErrorCode.ReadBeyondBuffer), (stream.ReadInt32(out ErrorCode code), code));
        Assert.Null(stream.ReadBytesWithLength(3, out _));
        Assert.Equal((-2, ErrorCode.Success), (stream.ReadInt16(out code), code));
    }

    [Theory]
    [InlineData("0A 00 00", 0, 0)]
    [InlineData("0A 00 00 00 01 02 03 04 05", 10, 4)]
    [InlineData("FF FF FF 7F 01", int.MaxValue, 4)]
    [InlineData("FF FF FF FF 01", uint.MaxValue, 4)]
    public void Incomplete_text_or_array_consumes_at_most_its_count(string input, uint count, int position)
    {
        var texts = new ByteStream(Hex.Parse(input));
        var arrays = new ByteStream(Hex.Parse(input));

        // Three bytes are no complete count, so nothing is consumed. A complete count is consumed
        // and reported even when the data behind it is short; at uint.MaxValue, adding it to the
        // position must not wrap.
        Assert.Null(texts.ReadString(out ErrorCode code, out uint length));
        Assert.Equal((ErrorCode.ReadBeyondBuffer, count, position), (code, length, texts.GetReadPosition()));
        Assert.Null(arrays.ReadBytes(out code, out length));
        Assert.Equal((ErrorCode.ReadBeyondBuffer, count, position), (code, length, arrays.GetReadPosition()));
    }

    [Fact]
    public void Rewrite_ends_the_stream_and_never_grows_it()
    {
        byte[] shared = Hex.Parse("01 02 03 04");
        var stream = new ByteStream(shared);

        stream.RewriteBytes(1, [9]);

        Assert.Equal("01 09", Hex.Of(stream.GetGSBuffer().Memory.Span));
        Assert.Same(shared, stream.GetGSBuffer().data);
        Assert.Equal([9], stream.GetBytesAt(1, 1)!);
        Assert.Null(stream.GetBytesAt(1, 2));
        // Two bytes from index 3 would need an array of five, and this one has four.
        Assert.ThrowsAny<ArgumentException>(() => stream.RewriteBytes(3, [1, 2]));
    }
}
