/*
 * Writes values to a ByteStream, reads them back and compares both the value and the error code of
 * the read. Each group puts a fresh stream in bs, then uses CheckRoundTrip for single values, or
 * CheckArrayRoundTrip or a loop of its own where the read also returns a length. In the groups
 * that keep one stream for several values, a read that takes too few or too many bytes upsets the
 * next one.
 */
using System.Text;
using Tickroom.Core;

namespace Tickroom.SelfCheck;

/// <summary>Checks the byte stream. Each group starts on a stream of its own.</summary>
public sealed class ByteStreamTest() : ConsoleSuite("ByteStream")
{
    private ByteStream bs = new(32);

    /// <summary>
    /// Needed because Func cannot express an out parameter; it lets CheckRoundTrip take methods
    /// such as ReadInt8.
    /// </summary>
    private delegate T ReadFunc<T>(out ErrorCode errcode);

    protected override (string, Action)[] Groups =>
    [
        ("BoolTests", BoolTests),
        ("IntegerTests", IntegerTests),
        ("FloatTests", FloatTests),
        ("StringTests", StringTests),
        ("ByteArrayTests", ByteArrayTests),
        ("BufferExpansionTests", BufferExpansionTests),
    ];

    public static int Main() => new ByteStreamTest().RunAllTests();

    private static void CheckEqual<T>(T expected, T actual, string message) =>
        Check.That(Equals(expected, actual), $"{message}: expected {expected}, got {actual}");

    /// <summary>
    /// Compares element by element, because Equals on two arrays compares only the references.
    /// </summary>
    private static void CheckArrayEqual(byte[] expected, byte[] actual, string message)
    {
        Check.That(
            expected.Length == actual.Length,
            $"{message}. Array lengths differ. Expected: {expected.Length}, Actual: {actual.Length}");
        // The check above has thrown if the lengths differ, so i is in range for both arrays.
        for (int i = 0; i < expected.Length; i++)
        {
            Check.That(
                expected[i] == actual[i],
                $"{message}. Arrays differ at index {i}. Expected: {expected[i]}, Actual: {actual[i]}");
        }
    }

    /// <summary>
    /// The caller binds both delegates to the stream that bs holds at that moment, so it must
    /// assign bs before it calls this.
    /// </summary>
    private static void CheckRoundTrip<T>(string name, T value, Action<T> write, ReadFunc<T> read)
    {
        write(value);
        T actual = read(out ErrorCode errcode);
        // The error code is checked first, so a failed read is reported as such and not as a wrong
        // value.
        CheckEqual(ErrorCode.Success, errcode, $"{name} read error code mismatch");
        CheckEqual(value, actual, $"{name} value mismatch");
    }

    private void CheckArrayRoundTrip(string name, byte[] bytes)
    {
        bs.WriteBytes(bytes);
        byte[]? actual = bs.ReadBytes(out ErrorCode errcode, out uint length);
        CheckEqual(ErrorCode.Success, errcode, $"{name} read error code mismatch");
        CheckEqual((uint)bytes.Length, length, $"{name} length mismatch");
        // An empty array must come back as an empty array: a null would end here in a
        // NullReferenceException.
        CheckArrayEqual(bytes, actual!, $"{name} value mismatch");
    }

    private void BoolTests()
    {
        foreach (bool value in (bool[])[true, false])
        {
            bs = new ByteStream(32);
            CheckRoundTrip("Bool", value, bs.WriteBool, bs.ReadBool);
        }
    }

    private void IntegerTests()
    {
        bs = new ByteStream(32);
        // The narrow types are spelled out because a literal such as -42 is an int by itself.
        // Further down T is inferred: 3234567890 is above int.MaxValue and so a uint, while the
        // last value needs UL, as it would fit a long.
        CheckRoundTrip<sbyte>("Int8", -42, bs.WriteInt8, bs.ReadInt8);
        CheckRoundTrip<byte>("UInt8", 200, bs.WriteUInt8, bs.ReadUInt8);
        CheckRoundTrip<short>("Int16", -12345, bs.WriteInt16, bs.ReadInt16);
        CheckRoundTrip<ushort>("UInt16", 54321, bs.WriteUInt16, bs.ReadUInt16);
        CheckRoundTrip("Int32", -1234567890, bs.WriteInt32, bs.ReadInt32);
        CheckRoundTrip("UInt32", 3234567890, bs.WriteUInt32, bs.ReadUInt32);
        CheckRoundTrip("Int64", -1234567890123456789, bs.WriteInt64, bs.ReadInt64);
        CheckRoundTrip("UInt64", 1234567890123456789UL, bs.WriteUInt64, bs.ReadUInt64);
    }

    private void FloatTests()
    {
        bs = new ByteStream(32);
        // Compared with Equals and no tolerance, so each value has to come back exactly.
        CheckRoundTrip("Float", 3.14159f, bs.WriteFloat, bs.ReadFloat);
        CheckRoundTrip("Double", 2.718281828459045, bs.WriteDouble, bs.ReadDouble);
    }

    private void StringTests()
    {
        bs = new ByteStream(32);
        foreach (string text in SampleTexts.All)
        {
            bs.WriteString(text);
            string? actual = bs.ReadString(out ErrorCode errcode, out uint length);
            CheckEqual(ErrorCode.Success, errcode, "String read error code mismatch");
            // The length counts UTF-8 bytes, not characters: the sample with four Chinese
            // characters has 13 chars but 9 + 4 * 3 = 21 bytes.
            CheckEqual((uint)Encoding.UTF8.GetByteCount(text), length, "String length mismatch");
            CheckEqual(text, actual, "String value mismatch");
        }
    }

    private void ByteArrayTests()
    {
        bs = new ByteStream(32);
        // The last array is longer than the initial 32, so it also makes the stream grow.
        foreach (byte[] bytes in (byte[][])[[], [1, 2, 3, 4, 5], [255, 0, 255, 0], new byte[1000]])
        {
            CheckArrayRoundTrip("Byte array", bytes);
        }
    }

    private void BufferExpansionTests()
    {
        bs = new ByteStream(1);
        // The cast wraps at 256, so the bytes run from 0 to 255 repeatedly and end with 231 for
        // 999.
        CheckArrayRoundTrip("Large array", [.. Enumerable.Range(0, 1000).Select(i => (byte)i)]);
    }
}
