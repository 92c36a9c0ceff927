/*
 * Checks the bit-level stream: its exact byte layout, refusals, cursors and array growth.
 * Positions count bits, with bit 0 the lowest of the first byte, and separate read and write
 * cursors move through one array. Refused arguments log an error, while a read past the write
 * cursor logs only a warning. WriteBitByBit is an independent model of the layout for the
 * generated tests, so a change of format has to be made both there and in Layouts.
 */
using CsCheck;

namespace Tickroom.Core.Tests;

public sealed class BitStreamTests : IDisposable
{
    private const string BeyondBuffer = "[Warning]: BitStream.ReadUint Read beyond buffer";

    private readonly LogCapture _log = new();

    /// <summary>
    /// Each row gives the expected bytes, the bits written and the calls. In the first, 5 fills
    /// bits 0 to 2, the top five bits of AB (10101) go above it, giving AD, and the last three
    /// (011) open the next byte as 03. Signed -3 in 5 bits is stored as 32 - 3 = 29, or 1D.
    /// </summary>
    public static TheoryData<string, uint, Func<BitStream, bool>> Layouts => new()
    {
        { "AD 03", 11, bs => bs.WriteUint(5, 3) && bs.WriteUint(0xAB, 8) },
        { "13 1A 00", 17, bs => bs.WriteBool(true) && bs.WriteUint(0x1234, 16) },
        { "12 34", 16, bs => bs.WriteUint(0x1234, 16) },
        { "13 8D 00", 18, bs => bs.WriteUint(3, 2) && bs.WriteUint(0x1234, 16) },
        { "FD 1F", 13, bs => bs.WriteUint(5, 3) && bs.WriteUint(0x3FF, 10) },
        { "00 00 02 48 69", 40, bs => bs.WriteString("Hi") },
        { "00 00 00", 24, bs => bs.WriteString("") },
        { "00 02 01 FE", 32, bs => bs.WriteBytes([1, 254]) },
        { "00 00", 16, bs => bs.WriteBytes([]) },
        { "3F 80 00 00", 32, bs => bs.WriteFloat(1, 32) },
        { "3F C0 00 00 00", 33, bs => bs.WriteBool(true) && bs.WriteFloat(1, 32) },
        { "3F F0 00 00 00 00 00 00", 64, bs => bs.WriteFloat(1, 64) },
        { "1D", 5, bs => bs.WriteInt(-3, 5) },
    };

    /// <summary>
    /// Each row gives the message after the class name and the call that causes it. Text has a
    /// 24-bit byte count and byte arrays a 16-bit one, hence the limits 16777215 and 65535. -257
    /// stays negative even after 256 is added, and the resulting -1 is the huge ulong in the
    /// message.
    /// </summary>
    public static TheoryData<string, Func<BitStream, bool>> Refusals => new()
    {
        { "WriteUint bits cannot exceed 64", bs => bs.WriteUint(0, 65) },
        { "WriteUint bits cannot be 0", bs => bs.WriteUint(0, 0) },
        { "WriteUint value:16 cannot exceed bits:4", bs => bs.WriteUint(16, 4) },
        { "WriteUint value:256 cannot exceed bits:8", bs => bs.WriteInt(256, 8) },
        { "WriteUint value:18446744073709551615 cannot exceed bits:8", bs => bs.WriteInt(-257, 8) },
        { "WriteUint value:16777216 cannot exceed bits:24", bs => bs.WriteString(new string('a', 1 << 24)) },
        { "WriteInt Invalid bit count", bs => bs.WriteInt(0, 1) },
        { "WriteInt Invalid bit count", bs => bs.WriteInt(0, 65) },
        { "WriteFloat Invalid bit size for float", bs => bs.WriteFloat(1, 16) },
        { "WriteBytes data length cannot exceed 65535", bs => bs.WriteBytes(new byte[65536]) },
        { "ReadUint bits cannot exceed 64", bs => bs.ReadUint(65, out _) },
        { "ReadUint Read 0 bits", bs => bs.ReadUint(0, out _) },
        { "ReadFloat Invalid bit size for float", bs => bs.ReadFloat(16, out _) },
    };

    public void Dispose() => _log.Dispose();

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Values_have_a_fixed_layout(string bytes, uint bits, Func<BitStream, bool> write)
    {
        // With room for whole words, and without.
        foreach (BitStream stream in (BitStream[])[new(64), new(0)])
        {
            Assert.True(write(stream));
            // GetBytes rounds the written bits up to whole bytes, so 11 bits give two.
            Assert.Equal((bytes, bits), (Hex.Of(stream.GetBytes()), stream.GetWritePos()));
        }
    }

    [Fact]
    public void Any_values_at_any_position_match_a_bit_by_bit_model_and_touch_nothing_else()
    {
        // The shift leaves a value that fits its width, since WriteUint refuses one that does not.
        var values = Gen.Select(Gen.ULong, Gen.Int[1, 64], (raw, bits) => (Value: raw >> (64 - bits), Bits: bits));
        Gen.Select(Gen.Byte.Array[0, 80], Gen.Int[0, 70], values.Array[1, 12]).ForAll((dirt, start, written) =>
        {
            var stream = new BitStream([.. dirt], 0);
            stream.SetWritePos((uint)start);
            Assert.All(written, next => Assert.True(stream.WriteUint(next.Value, (uint)next.Bits)));

            // Bytes added by growth must be zero and old bits around the written run unchanged, so
            // the whole array is compared.
            byte[] expected = [.. dirt, .. new byte[stream.Data.Length - dirt.Length]];
            int end = written.Aggregate(start, (at, next) => WriteBitByBit(expected, at, next.Value, next.Bits));
            Assert.Equal(expected, stream.Data);
            Assert.Equal((uint)end, stream.GetWritePos());

            var received = new BitStream(stream.GetBytes(), stream.GetByteLen());
            received.SkipReadBits((uint)start);
            Assert.All(written, next => Assert.Equal(next.Value, Read(received, (uint)next.Bits)));
        }, cases: 5000);
    }

    [Fact]
    public void Runs_of_bytes_at_any_position_are_laid_out_as_single_bytes()
    {
        // At most 15 + 16 + 320 bits are reached, so the 64 bytes never grow and dirt itself can
        // serve as the model.
        Gen.Select(Gen.Byte.Array[64], Gen.Int[0, 15], Gen.Byte.Array[0, 40]).ForAll((dirt, start, bytes) =>
        {
            var stream = new BitStream([.. dirt], 0);
            stream.SetWritePos((uint)start);
            stream.SetReadPos((uint)start);
            stream.WriteBytes(bytes);

            int position = WriteBitByBit(dirt, start, (ulong)bytes.Length, 16);
            int end = bytes.Aggregate(position, (at, next) => WriteBitByBit(dirt, at, next, 8));
            Assert.Equal(dirt, stream.Data);
            Assert.True(stream.ReadBytes(out byte[]? read));
            Assert.Equal(bytes, read);
            Assert.Equal((uint)end, stream.GetReadPos());
        }, cases: 1000);
    }

    [Fact]
    public void Signed_extremes_of_every_width_read_back()
    {
        var stream = new BitStream(1);
        // Starts at 2 because a signed width of 1 is refused. Reading each value right after
        // writing it keeps the two cursors level.
        for (uint bits = 2; bits <= 64; bits++)
        {
            // The largest signed value of the width: 127 for 8 bits, which makes -128 the lowest.
            long max = long.MaxValue >> (64 - (int)bits);
            foreach (long value in (long[])[-max - 1, -1, 0, max])
            {
                Assert.True(stream.WriteInt(value, bits));
                Assert.True(stream.ReadInt(bits, out long read));
                Assert.Equal(value, read);
            }
        }
    }

    [Theory]
    [InlineData(200, -56)]
    [InlineData(-256, 0)]
    public void Signed_value_one_bit_too_wide_wraps(long value, long expected)
    {
        var stream = new BitStream(1);

        // 200 fits in eight unsigned bits and reads back as 200 - 256 = -56, while -256 becomes 0
        // once 256 is added.
        Assert.True(stream.WriteInt(value, 8));
        stream.ReadInt(8, out long read);

        Assert.Equal(expected, read);
    }

    [Theory]
    [InlineData(0.1, 32, 0.10000000149011612)]
    [InlineData(0.1, 64, 0.1)]
    [InlineData(-1e300, 32, double.NegativeInfinity)]
    public void Floats_read_back_at_the_precision_of_their_width(double value, uint bits, double expected)
    {
        var stream = new BitStream(1);
        stream.WriteFloat(value, bits);

        Assert.True(stream.ReadFloat(bits, out double read));
        Assert.Equal(expected, read);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusal_logs_one_error_and_moves_no_cursor(string error, Func<BitStream, bool> operation)
    {
        var stream = new BitStream(new byte[16], 16);

        Assert.False(operation(stream));

        Assert.Equal(["BitStream." + error], _log.Errors);
        Assert.Equal((0u, 128u), (stream.GetReadPos(), stream.GetWritePos()));
    }

    [Theory]
    [InlineData(16, 1)]
    [InlineData(10, 7)]
    [InlineData(17, 0)]
    [InlineData(uint.MaxValue, 8)]
    public void Read_past_the_write_cursor_only_warns(uint position, uint bits)
    {
        // Two of the four bytes count as written, so the limit is bit 16 and not the end of the
        // array. Reading 0 bits at 17 gives this warning and not the zero-width error.
        // uint.MaxValue + 8 would wrap to 7 in 32 bits and pass, so the sum must not wrap.
        var stream = new BitStream(Hex.Parse("FF FF FF FF"), 2);
        stream.SetReadPos(position);

        Assert.False(stream.ReadUint(bits, out ulong value));

        Assert.Equal((0UL, position), (value, stream.GetReadPos()));
        Assert.Equal([BeyondBuffer], _log.Logs);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Text_count_beyond_the_input_allocates_nothing()
    {
        var stream = new BitStream(Hex.Parse("FF FF FF 41 42 43"), 6);
        // After the 24-bit count, 21 bits are left: two whole bytes and five bits. Reading
        // therefore stops at 24 + 16 = 40.
        stream.SetWritePos(45);

        // The count announces 16777215 bytes, and a buffer of that size would exceed the 1 MiB
        // allowed here.
        Assert.InRange(Allocations.Of(() => Assert.False(stream.ReadString(out _))), 0, 1 << 20);

        Assert.Equal(40u, stream.GetReadPos());
        Assert.Equal([BeyondBuffer], _log.Logs);
    }

    [Fact]
    public void Malformed_text_is_replaced_and_a_cut_byte_array_is_padded()
    {
        var stream = new BitStream(Hex.Parse("00 00 02 41 FF  00 04 07 08"), 9);

        Assert.True(stream.ReadString(out string? text));
        // The count says four bytes but two are left, so the call returns false and still hands
        // out an array of four.
        Assert.False(stream.ReadBytes(out byte[]? bytes));

        Assert.Equal("A\uFFFD", text);
        Assert.Equal("07 08 00 00", Hex.Of(bytes));
        Assert.Equal([BeyondBuffer], _log.Logs);
    }

    [Theory]
    [InlineData(0, "34 02")]
    [InlineData(2, "D0 08")]
    [InlineData(7, "00 1A 01")]
    public void Appended_bits_follow_in_position_order(uint start, string expected)
    {
        var other = new BitStream(Hex.Parse("34 02"), 0);
        // Only 11 of the 16 bits are appended. Behind 2 bits, 0x0234 becomes 0x0234 << 2 = 0x08D0,
        // stored low byte first as D0 08.
        other.SetWritePos(11);
        var stream = new BitStream(0);
        stream.SetWritePos(start);

        Assert.True(stream.AppendBits(other));

        Assert.Equal((expected, start + 11), (Hex.Of(stream.GetBytes()), stream.GetWritePos()));
    }

    [Theory]
    [InlineData(0, 36, "AA BB 01 02 03 04")]
    [InlineData(2, 36, "01 02 AA BB 03 04")]
    [InlineData(3, 20, "01 02 03 AA BB 04")]
    public void Insertion_moves_a_write_cursor_that_lies_behind_it(uint bytepos, uint writePos, string expected)
    {
        var stream = new BitStream(Hex.Parse("01 02 03 04"), 0);
        stream.SetWritePos(20);

        // The cursor at bit 20 moves by 16 when the insertion starts at bit 0 or 16, and stays
        // when it starts at bit 24.
        stream.InsertBytes(bytepos, Hex.Parse("AA BB"));

        Assert.Equal((expected, writePos, 48u), (Hex.Of(stream.Data), stream.GetWritePos(), stream.BitsCapacity));
    }

    [Theory]
    [InlineData(0, "AA BB", 32)]
    [InlineData(3, "01 02 03 AA BB", 144)]
    public void Rewrite_ends_the_stream_after_the_new_bytes(uint bytepos, string expected, uint capacity)
    {
        var stream = new BitStream(Hex.Parse("01 02 03 04"), 4);

        // At byte 0 the end falls back to two bytes and the array stays. At byte 3 five bytes are
        // needed, so the array grows from 4 to 18.
        stream.RewriteBytes(bytepos, Hex.Parse("AA BB"));

        Assert.Equal((expected, capacity), (Hex.Of(stream.GetBytes()), stream.BitsCapacity));
    }

    [Fact]
    public void Growth_doubles_what_is_needed_and_a_send_buffer_shares_the_array()
    {
        var stream = new BitStream(1);
        // 17 bits need three bytes, and twice that is 48 bits. The send buffer's length is the
        // three bytes in use.
        stream.WriteUint(0, 17);
        GSBuffer buffer = stream.GetGSBuffer();

        Assert.Equal(48u, stream.BitsCapacity);
        Assert.Same(stream.Data, buffer.data);
        Assert.Equal((0, 3), (buffer.start, buffer.length));
    }

    [Theory]
    [InlineData("WriteString", 1, 8176)]
    [InlineData("WriteBytes", 0, 1520)]
    public void A_run_of_bytes_grows_the_array_as_writing_them_one_by_one_would(string write, int initialBytes, uint bits)
    {
        var stream = new BitStream(initialBytes);

        // For the byte array, the count first makes the array 4 bytes; each later overflow needs
        // one byte more and doubles: 10, 22, 46, 94, 190, or 1520 bits. Growing once for all 102
        // bytes would give 204 bytes.
        Assert.True(write == "WriteString" ? stream.WriteString(new string('a', 1000)) : stream.WriteBytes(new byte[100]));

        Assert.Equal(bits, stream.BitsCapacity);
    }

    [Fact]
    public void Appended_bytes_leave_the_array_and_bytes_of_a_byte_by_byte_write()
    {
        // Starts 0 and 600 lie on byte boundaries, 3 and 17 do not, and 600 is beyond even the
        // 64-byte array.
        foreach ((int initialBytes, uint start, int count) in
            from initialBytes in new[] { 0, 1, 6, 64 }
            from start in new uint[] { 0, 3, 17, 600 }
            from count in new[] { 0, 1, 2, 7, 100, 1000 }
            select (initialBytes, start, count))
        {
            byte[] data = [.. Enumerable.Range(0, count).Select(i => (byte)((i * 37) + 1))];
            var bulk = new BitStream(initialBytes);
            var single = new BitStream(initialBytes);
            bulk.SetWritePos(start);
            single.SetWritePos(start);

            Assert.True(bulk.AppendBytes(data));
            Assert.All(data, value => Assert.True(single.WriteUint(value, 8)));

            string written = $"{count} bytes from bit {start} into {initialBytes}";
            // The description stands in both tuples so that a failure names its case.
            Assert.Equal((written, single.BitsCapacity), (written, bulk.BitsCapacity));
            Assert.Equal(Hex.Of(single.Data), Hex.Of(bulk.Data));
        }
    }

    /// <summary>
    /// Null marks a failed read, which therefore cannot pass for a value of 0.
    /// </summary>
    private static ulong? Read(BitStream stream, uint bits) => stream.ReadUint(bits, out ulong value) ? value : null;

    /// <summary>
    /// Writes the highest bits of the value first, one chunk per byte touched, with the lowest bit
    /// of a chunk at the lowest free position. Returns the position after the last bit.
    /// </summary>
    private static int WriteBitByBit(byte[] bytes, int position, ulong value, int bits)
    {
        while (bits > 0)
        {
            // Runs at most to the next byte boundary: five bits from position 3.
            int chunk = Math.Min(8 - (position % 8), bits);
            bits -= chunk;
            for (int i = 0; i < chunk; i++, position++)
            {
                int bit = 1 << (position % 8);
                bool set = ((value >> (bits + i)) & 1) == 1;
                // Clears as well as sets, since the bytes may hold old bits.
                bytes[position / 8] = (byte)(set ? bytes[position / 8] | bit : bytes[position / 8] & ~bit);
            }
        }

        return position;
    }
}
