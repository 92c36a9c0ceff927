/*
 * Writes and reads the values at which the nesting of codecs ends: booleans, integers, floats,
 * strings, byte arrays, types that take no bits and types that are refused. Write answers false on
 * failure, while Read answers null on success and an error text otherwise. The boolean and integer
 * codecs add static forms for single fields, whose read returns the value itself and hands its
 * error text to Succeeded. The codecs declare no fields of their own, so what a call needs comes
 * in through its arguments.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

// The codecs of the types that contain no other.

internal sealed class BoolCodec : FieldCodec<bool>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static new bool WriteField(BitStream stream, bool value, uint bits, uint keyBits, int depth) =>
        stream.WriteBool(value);

    /// <summary>
    /// The result is the value itself, so there is no room for an error text: on failure Succeeded
    /// takes the text, and its answer becomes the value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static new bool ReadField(ref RecordReader reader, uint bits, uint keyBits) =>
        reader.Stream.ReadBool(out bool value) ? value : Succeeded(Failed(ref reader), "DecodeField");

    public override long LeastBits(uint bits) => 1;

    public override bool Write(BitStream stream, bool value, Widths widths, int depth) => stream.WriteBool(value);

    protected override string? Read(ref RecordReader reader, Widths widths, ref bool value) =>
        reader.Stream.ReadBool(out value) ? null : Failed(ref reader);

    private static string Failed(ref RecordReader reader) => RanOut(ref reader, WireTypes.ReadErrorOf(typeof(bool)));
}

internal sealed class IntegerCodec<T> : FieldCodec<T>
    where T : struct, IBinaryInteger<T>
{
    // Forced inline, and type tests that need no further call: a compiled record's field writes use up the JIT's
    // inlining budget, and a call left here would cost every integer field a call and the code of both forms.
    public static bool IsSigned
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => typeof(T) == typeof(sbyte) || typeof(T) == typeof(short)
            || typeof(T) == typeof(int) || typeof(T) == typeof(long);
    }

    /// <summary>
    /// Widening to 64 bits keeps the sign: an sbyte of -1 becomes the long -1, a byte of 255 the
    /// ulong 255. Whether the value fits in the given bits is left to the stream, and Refuse runs
    /// only when the stream answers false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static new bool WriteField(BitStream stream, T value, uint bits, uint keyBits, int depth) => IsSigned
        ? stream.WriteInt(long.CreateTruncating(value), bits) || Refuse("EncodeField int error")
        : stream.WriteUint(ulong.CreateTruncating(value), bits) || Refuse("EncodeField uint error");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static new T ReadField(ref RecordReader reader, uint bits, uint keyBits)
    {
        // Success first: compiled records keep this order, and fall through to it.
        if (TryRead(reader.Stream, bits, out T value))
        {
            return value;
        }

        // If Succeeded returns, the caller gets what the failed read left, cut to the size of T.
        Succeeded(Failed(ref reader, bits), "DecodeField");
        return value;
    }

    /// <summary>
    /// A width over 64 counts as 0, so the answer stays within 0 to 64; Failed is what reports such
    /// a width.
    /// </summary>
    public override long LeastBits(uint bits) => bits > 64 ? 0 : bits;

    public override bool Write(BitStream stream, T value, Widths widths, int depth) =>
        WriteField(stream, value, widths.Bits, widths.KeyBits, depth);

    protected override string? Read(ref RecordReader reader, Widths widths, ref T value) =>
        TryRead(reader.Stream, widths.Bits, out value) ? null : Failed(ref reader, widths.Bits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryRead(BitStream stream, uint bits, out T value)
    {
        bool read;
        if (IsSigned)
        {
            read = stream.ReadInt(bits, out long signed);
            value = T.CreateTruncating(signed);
        }
        else
        {
            read = stream.ReadUint(bits, out ulong unsigned);
            // Keeps only the low bits that T can hold: 300 read into a byte becomes 44.
            value = T.CreateTruncating(unsigned);
        }

        return read;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Failed(ref RecordReader reader, uint bits)
    {
        // A width of 0 or above 64 is wrong whatever the input holds, so more data would not help.
        // With a usable width, such as 12, a failed read is put down to input that ended early.
        reader.Guard.Fail(bits is 0 or > 64 ? DecodeStatus.Invalid : DecodeStatus.Incomplete);
        return WireTypes.ReadErrorOf(typeof(T));
    }
}

internal sealed class FloatCodec<T> : FieldCodec<T>
    where T : struct, IFloatingPoint<T>
{
    /// <summary>
    /// The size of T alone sets the width, 16 bits for Half, 32 for float and 64 for double, so the
    /// widths passed to the methods below are ignored.
    /// </summary>
    private static uint Width => 8 * (uint)Unsafe.SizeOf<T>();

    public override long LeastBits(uint bits) => Width;

    public override bool Write(BitStream stream, T value, Widths widths, int depth) =>
        stream.WriteFloat(double.CreateTruncating(value), Width);

    protected override string? Read(ref RecordReader reader, Widths widths, ref T value)
    {
        // The stream deals in double, which holds each Half and float exactly, so going through it
        // costs those types no precision.
        bool read = reader.Stream.ReadFloat(Width, out double wide);
        value = T.CreateTruncating(wide);
        return read ? null : RanOut(ref reader, WireTypes.ReadErrorOf(typeof(T)));
    }
}

internal sealed class StringCodec : FieldCodec<string>
{
    /// <summary>
    /// Only the count is certain to be there, since the text after it may be empty.
    /// </summary>
    public override long LeastBits(uint bits) => BitStream.StringCountBits;

    /// <summary>
    /// Null is refused before the stream sees it, so it is not sent as an empty string.
    /// </summary>
    public override bool Write(BitStream stream, string? value, Widths widths, int depth) =>
        value is null ? RefuseNull() : stream.WriteString(value) || Refuse("EncodeField string error");

    protected override string? Read(ref RecordReader reader, Widths widths, ref string? value) =>
        reader.Stream.ReadString(out value) ? null : RanOut(ref reader, WireTypes.ReadErrorOf(typeof(string)));
}

internal sealed class BytesCodec : FieldCodec<byte[]>
{
    public override long LeastBits(uint bits) => BitStream.BytesCountBits;

    public override bool Write(BitStream stream, byte[]? value, Widths widths, int depth) =>
        value is null ? RefuseNull() : stream.WriteBytes(value) || Refuse("EncodeField byte[] error");

    protected override string? Read(ref RecordReader reader, Widths widths, ref byte[]? value)
    {
        if (!reader.Stream.ReadBytes(out byte[]? bytes))
        {
            return RanOut(ref reader, WireTypes.ReadErrorOf(typeof(byte[])));
        }

        // Assigned only after a successful read, so a failed one leaves the caller's array in
        // place, whereas the string codec's out argument overwrites the value either way.
        value = bytes;
        return null;
    }
}

internal sealed class EmptyCodec<T> : FieldCodec<T>
{
    public override long LeastBits(uint bits) => 0;

    /// <summary>
    /// Succeeds for null too, since nothing about the value reaches the stream.
    /// </summary>
    public override bool Write(BitStream stream, T? value, Widths widths, int depth) => true;

    protected override string? Read(ref RecordReader reader, Widths widths, ref T? value)
    {
        // With no bits to read, the value is still reset, so whatever the caller held before does
        // not survive the decode.
        value = default;
        return null;
    }
}

internal sealed class UnsupportedCodec<T> : FieldCodec<T>
{
    public override long LeastBits(uint bits) => 0;

    /// <summary>
    /// IsClass is false for interfaces and value types, so a null there is reported as a null; a
    /// null of a class type is reported as unsupported, like a value that is present.
    /// </summary>
    public override bool Write(BitStream stream, T? value, Widths widths, int depth) =>
        value is null && !typeof(T).IsClass ? RefuseNull() : Refuse($"Type {typeof(T).Name} not supported");

    protected override string Read(ref RecordReader reader, Widths widths, ref T? value)
    {
        // Fails without touching the stream; the status is Invalid because more input could not
        // make the type readable.
        reader.Guard.Fail(DecodeStatus.Invalid);
        return "not supported";
    }
}
