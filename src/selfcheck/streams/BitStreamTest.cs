/*
 * Exercises BitStream by writing values at given bit widths, reading them back and comparing, and
 * by checking its positions and capacity. SetUp makes the stream in bs, Groups pairs each name
 * with its method, and RunAllTests gives Main its exit code. The order of Groups matters, because
 * BufferExpansionTests swaps bs for a stream of size 1 and ClearTests leaves it with no capacity
 * for the groups after them.
 */
using Tickroom.Core;

namespace Tickroom.SelfCheck;

/// <summary>Checks the bit stream. The groups share one stream, and later ones go on where it stands.</summary>
public sealed class BitStreamTest() : ConsoleSuite("BitStream")
{
    /// <summary>
    /// Used as an absolute limit around zero and as a relative one elsewhere. Rounding to 32 bits
    /// shifts a value such as 3.14159 by less than one part in ten million, well inside it.
    /// </summary>
    private const double Tolerance = 1e-6;

    /// <summary>
    /// Null until SetUp runs, so no group that uses it can run before that.
    /// </summary>
    private BitStream bs = null!;

    protected override (string, Action)[] Groups =>
    [
        ("AppendBitsTests", AppendBitsTests),
        ("UintTests", UintTests),
        ("IntTests", IntTests),
        ("BoolTests", BoolTests),
        ("FloatTests", FloatTests),
        ("StringTests", StringTests),
        ("BufferExpansionTests", BufferExpansionTests),
        ("PositioningTests", PositioningTests),
        ("ResetTests", ResetTests),
        ("ClearTests", ClearTests),
        ("BooleanReadWriteTests", BooleanReadWriteTests),
        ("BitPatternTests", BitPatternTests),
    ];

    /// <summary>
    /// Suite.OfGroups treats any result but 0 as a failed suite.
    /// </summary>
    public static int Main() => new BitStreamTest().RunAllTests();

    protected override void SetUp() => bs = new BitStream(32);

    private static void CheckResult(bool result, string message) => Check.That(result, message);

    /// <summary>
    /// Compares through object.Equals, so a null string that was read fails the check instead of
    /// throwing a NullReferenceException. Both arguments must agree on one T, hence suffixes such
    /// as 0u and 3UL on the literals.
    /// </summary>
    private static void CheckEqual<T>(T expected, T actual, string message) =>
        Check.That(Equals(expected, actual), $"{message}. Expected: {expected}, Actual: {actual}");

    /// <summary>
    /// Moves only the two positions, so bits of an earlier value may still lie under the next
    /// write. In UintTests, 0 in 16 bits follows 255 in 8 bits and must still read as 0.
    /// </summary>
    private static void Rewind(BitStream stream)
    {
        stream.SetReadPos(0);
        stream.SetWritePos(0);
    }

    /// <summary>
    /// Uses two streams of its own, so it neither needs nor moves bs.
    /// </summary>
    private static void AppendBitsTests()
    {
        (string Ordinal, ulong Value)[] nibbles = [("First", 15), ("Second", 10), ("Third", 5), ("Fourth", 3)];
        var source = new BitStream(32);
        var destination = new BitStream(32);
        foreach ((string ordinal, ulong value) in nibbles)
        {
            CheckResult(source.WriteUint(value, 4), $"Failed to write {ordinal.ToLowerInvariant()} nibble");
        }

        CheckResult(destination.AppendBits(source), "Failed to append bits");
        // Needs no rewind: the append moves the write position of the destination, and its read
        // position is still 0.
        foreach ((string ordinal, ulong value) in nibbles)
        {
            CheckResult(destination.ReadUint(4, out ulong read), $"Failed to read {ordinal.ToLowerInvariant()} nibble");
            CheckEqual(value, read, $"{ordinal} nibble mismatch");
        }

        // Appending nothing has to count as success.
        CheckResult(destination.AppendBits(new BitStream(32)), "Failed to append empty BitStream");

        Rewind(source);
        Rewind(destination);
        // Puts 2 bits first, so the 4 bits appended after them take bits 2 to 5 and do not start
        // on a byte boundary.
        CheckResult(destination.WriteUint(3, 2), "Failed to write initial bits");
        CheckResult(source.WriteUint(15, 4), "Failed to write bits to source");
        CheckResult(destination.AppendBits(source), "Failed to append at non-byte boundary");
        destination.SetReadPos(0);
        CheckResult(destination.ReadUint(2, out ulong initial), "Failed to read initial bits");
        CheckEqual(3UL, initial, "Initial bits mismatch");
        CheckResult(destination.ReadUint(4, out ulong appended), "Failed to read appended bits");
        CheckEqual(15UL, appended, "Appended bits mismatch");
    }

    private void UintTests()
    {
        ulong[] values = [0, 1, byte.MaxValue, ushort.MaxValue, uint.MaxValue, ulong.MaxValue];
        foreach (uint bits in (uint[])[1, 8, 16, 32, 64])
        {
            // Keeps the values that fit the width: for 8 bits, ulong.MaxValue >> 56 is 255, so 0,
            // 1 and 255 stay; for 1 bit, just 0 and 1. A width of 0 would not work here, as C#
            // masks a shift count of 64 to 0 and every value would pass.
            foreach (ulong value in values.Where(value => value <= ulong.MaxValue >> (64 - (int)bits)))
            {
                Rewind(bs);
                CheckResult(bs.WriteUint(value, bits), $"Failed to write uint {value} with {bits} bits");
                CheckResult(bs.ReadUint(bits, out ulong read), $"Failed to read uint with {bits} bits");
                CheckEqual(value, read, $"Value mismatch for {bits} bits");
            }
        }
    }

    private void IntTests()
    {
        long[] values = [0, 1, -1, sbyte.MaxValue, sbyte.MinValue, short.MaxValue, short.MinValue];
        foreach (uint bits in (uint[])[8, 16, 32, 64])
        {
            // Largest signed value of the width; the smallest is one further from zero. For 8
            // bits, long.MaxValue >> 56 is 127 and the range runs from -128 to 127, so the short
            // limits are left out. For 64 bits, -max - 1 is long.MinValue, with no overflow.
            long max = long.MaxValue >> (64 - (int)bits);
            foreach (long value in values.Where(value => value >= -max - 1 && value <= max))
            {
                Rewind(bs);
                CheckResult(bs.WriteInt(value, bits), $"Failed to write int {value} with {bits} bits");
                CheckResult(bs.ReadInt(bits, out long read), $"Failed to read int with {bits} bits");
                CheckEqual(value, read, $"Value mismatch for {bits} bits");
            }
        }
    }

    private void BoolTests()
    {
        foreach (bool value in (bool[])[true, false])
        {
            Rewind(bs);
            CheckResult(bs.WriteBool(value), "Failed to write bool");
            CheckResult(bs.ReadBool(out bool read), "Failed to read bool");
            CheckEqual(value, read, "Bool value mismatch");
        }
    }

    private void FloatTests()
    {
        foreach (uint bits in (uint[])[32, 64])
        {
            // The float limits are the widest finite values that 32 bits can hold; a much larger
            // double would turn into infinity.
            foreach (double value in (double[])[0, 1, -1, 3.14159, -3.14159, float.MaxValue, float.MinValue])
            {
                Rewind(bs);
                CheckResult(bs.WriteFloat(value, bits), $"Failed to write float {value} with {bits} bits");
                CheckResult(bs.ReadFloat(bits, out double read), $"Failed to read float with {bits} bits");
                // Zero is judged apart, since the relative error below divides by value, and 0 / 0
                // gives NaN, which fails the comparison.
                bool bothZero = Math.Abs(value) <= Tolerance && Math.Abs(read) <= Tolerance;
                CheckResult(
                    bothZero || Math.Abs((value - read) / value) <= Tolerance,
                    $"Float value mismatch for {bits} bits: expected {value}, got {read}");
            }
        }
    }

    private void StringTests()
    {
        foreach (string text in SampleTexts.All)
        {
            Rewind(bs);
            CheckResult(bs.WriteString(text), $"Failed to write string: {text}");
            CheckResult(bs.ReadString(out string? read), "Failed to read string");
            CheckEqual(text, read, "String value mismatch");
        }
    }

    private void BufferExpansionTests()
    {
        // Starts far too small for 1000 characters, so the write succeeds only if the buffer
        // grows. The groups after this one go on with this stream.
        bs = new BitStream(1);
        CheckResult(bs.WriteString(SampleTexts.Long), "Failed to write long string");
        CheckResult(bs.ReadString(out string? read), "Failed to read long string");
        CheckEqual(SampleTexts.Long, read, "Long string value mismatch");
    }

    private void PositioningTests()
    {
        Rewind(bs);
        // Two writes of 16 bits bring the write position to 32 while the read position stays at 0,
        // which shows that the two move independently.
        bs.WriteUint(0xFFFF, 16);
        bs.WriteUint(0xAAAA, 16);
        CheckEqual(0u, bs.GetReadPos(), "Initial read position should be 0");
        CheckEqual(32u, bs.GetWritePos(), "Write position should be 32 bits");

        bs.ReadUint(16, out ulong first);
        CheckEqual(16u, bs.GetReadPos(), "Read position should be 16 bits");
        CheckEqual(0xFFFFUL, first, "First value mismatch");

        bs.SetReadPos(0);
        CheckEqual(0u, bs.GetReadPos(), "Read position not set correctly");
        bs.SetWritePos(16);
        CheckEqual(16u, bs.GetWritePos(), "Write position not set correctly");
    }

    private void ResetTests()
    {
        // Moves the write position off zero first, so that the checks for 0 after Reset prove
        // something.
        bs.WriteString("Test");
        bs.Reset();
        CheckEqual(0u, bs.GetReadPos(), "Read position not reset");
        CheckEqual(0u, bs.GetWritePos(), "Write position not reset");

        CheckResult(bs.WriteString("After Reset"), "Failed to write after reset");
        CheckResult(bs.ReadString(out string? read), "Failed to read after reset");
        CheckEqual("After Reset", read, "String value mismatch after reset");
    }

    private void ClearTests()
    {
        bs.WriteString("Test");
        bs.Clear();
        CheckEqual(0u, bs.GetReadPos(), "Read position not cleared");
        CheckEqual(0u, bs.GetWritePos(), "Write position not cleared");
        // Clear has to give up the buffer as well, so the next write must grow the stream from
        // nothing.
        CheckEqual(0u, bs.BitsCapacity, "Capacity not cleared");
    }

    private void BooleanReadWriteTests()
    {
        // Follows ClearTests without a rewind: it counts on both positions being 0 and on
        // WriteBool growing an empty buffer.
        CheckResult(bs.WriteBool(true), "Failed to write boolean");
        CheckResult(bs.ReadBool(out bool single), "Failed to read boolean");
        CheckEqual(true, single, "Boolean value mismatch");

        bs.Reset();
        bool[] values = [true, false, true, true, false];
        // Writes all five before reading any, so each must keep its own place and come back in
        // order.
        foreach (bool value in values)
        {
            CheckResult(bs.WriteBool(value), $"Failed to write bool: {value}");
        }

        foreach (bool value in values)
        {
            CheckResult(bs.ReadBool(out bool read), "Failed to read bool");
            CheckEqual(value, read, "Boolean value mismatch");
        }
    }

    /// <summary>
    /// Prints its results for the eye instead of checking them. There is no rewind at the start, so
    /// in the order of Groups the stream still holds the five bools of the group before.
    /// </summary>
    private void BitPatternTests()
    {
        bs.WriteBool(true);
        Console.WriteLine($"Bit pattern after writing true: {bs.GetBytes()[0]:B8}");
        bs.SetReadPos(0);
        bs.ReadBool(out bool read);
        Console.WriteLine($"Read result: {read}");
    }
}
