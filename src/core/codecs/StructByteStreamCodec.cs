using System.Collections;
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

/// <summary>
/// Writes the public fields of a record onto a <see cref="ByteStream"/> at their natural widths, and reads them back.
/// It needs no attributes and no registration, only a parameterless constructor on each record. Safe on any thread.
/// </summary>
public static partial class StructByteStreamCodec
{
    private static readonly Dictionary<Type, BuiltIn> BuiltIns = new(
    [
        Row<bool>(1, (bs, value) => bs.WriteBool(value), (bs, out code) => bs.ReadBool(out code)),
        Row<sbyte>(1, (bs, value) => bs.WriteInt8(value), (bs, out code) => bs.ReadInt8(out code)),
        Row<byte>(1, (bs, value) => bs.WriteUInt8(value), (bs, out code) => bs.ReadUInt8(out code)),
        Row<short>(2, (bs, value) => bs.WriteInt16(value), (bs, out code) => bs.ReadInt16(out code)),
        Row<ushort>(2, (bs, value) => bs.WriteUInt16(value), (bs, out code) => bs.ReadUInt16(out code)),
        Row<int>(4, (bs, value) => bs.WriteInt32(value), (bs, out code) => bs.ReadInt32(out code)),
        Row<uint>(4, (bs, value) => bs.WriteUInt32(value), (bs, out code) => bs.ReadUInt32(out code)),
        Row<long>(8, (bs, value) => bs.WriteInt64(value), (bs, out code) => bs.ReadInt64(out code)),
        Row<ulong>(8, (bs, value) => bs.WriteUInt64(value), (bs, out code) => bs.ReadUInt64(out code)),
        Row<float>(4, (bs, value) => bs.WriteFloat(value), (bs, out code) => bs.ReadFloat(out code)),
        Row<double>(8, (bs, value) => bs.WriteDouble(value), (bs, out code) => bs.ReadDouble(out code)),
        Row<string>(4, (bs, value) => bs.WriteString(value), (bs, out code) => bs.ReadString(out code, out _)),
        Row<byte[]>(4, (bs, value) => bs.WriteBytes(value), (bs, out code) => bs.ReadBytes(out code, out _)),
    ]);

    private delegate object? ReadFunc(ByteStream bs, out ErrorCode code);

    /// <summary>
    /// Writes a value by its own type. A null anywhere in it fails, as does an unsupported type; the bytes before the
    /// failure stay in the stream.
    /// </summary>
    public static bool EncodeField(ByteStream bs, object? value) => Write(bs, value, depth: 0);

    /// <summary>
    /// Reads a new value; null when that fails or the input says "no record". A record's field that fails is logged
    /// and left alone, and the fields after it are still read.
    /// </summary>
    /// <exception cref="InvalidDataException">A collection cannot take an entry, such as a repeated key.</exception>
    public static object? DecodeField(ByteStream bs, Type type) => new Decoder(bs).Read(type);

    /// <summary>Reads a new value from a peer's input, and reports bad input instead of throwing.</summary>
    public static object? DecodeField(ByteStream bs, Type type, out DecodeStatus status)
    {
        var decoder = new Decoder(bs, endsWithInput: true);
        object? result = null;
        try
        {
            result = decoder.Read(type);
        }
        catch (InvalidDataException error)
        {
            Report(error.Message);
        }

        status = decoder.Status;
        return result;
    }

    private static bool Write(ByteStream bs, object? value, int depth)
    {
        if (value is null)
        {
            return Refuse("EncodeField value is null");
        }

        Type type = value.GetType();
        switch (WireTypes.KindOf(type))
        {
            case WireKind.Unsupported:
                return Refuse($"Type {type.Name} not supported");
            case WireKind.Empty:
                return true;

            // A struct counts too: through a field declared as object it can contain itself.
            case WireKind.List or WireKind.Dictionary or WireKind.Class or WireKind.Struct:
                return depth == DecodeGuard.MaxDepth
                    ? Refuse($"EncodeField type {type.Name} is nested too deeply")
                    : WriteContents(bs, value, depth + 1);
            default:
                BuiltIns[type].Write(bs, value);
                return true;
        }
    }

    private static bool WriteContents(ByteStream bs, object value, int depth)
    {
        if (value is ICollection collection)
        {
            bs.WriteInt32(collection.Count);
        }
        else if (value is not ValueType)
        {
            bs.WriteBool(false);
        }

        return ContentsOf(value).All(part => Write(bs, part, depth));
    }

    private static IEnumerable<object?> ContentsOf(object value) => value switch
    {
        IDictionary entries => entries.Keys.Cast<object>().SelectMany(key => new[] { key, entries[key] }),
        IList elements => elements.Cast<object?>(),
        _ => WireTypes.FieldsOf(value.GetType()).Select(field => field.GetValue(value)),
    };

    private static KeyValuePair<Type, BuiltIn> Row<T>(int leastBytes, Action<ByteStream, T> write, ReadFunc read) =>
        new(typeof(T), new BuiltIn(leastBytes, (bs, value) => write(bs, (T)value), read));

    private sealed record BuiltIn(int LeastBytes, Action<ByteStream, object> Write, ReadFunc Read);
}
