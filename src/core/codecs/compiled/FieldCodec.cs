using System.Collections.Concurrent;
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

/// <summary>The wire form of one type, for callers that know the type only at run time. Immutable.</summary>
internal abstract class FieldCodec
{
    // By type identity: a module loaded anew has types of the same names, with other fields.
    private static readonly ConcurrentDictionary<Type, FieldCodec> Codecs = new();

    public static FieldCodec For(Type type) =>
        Codecs.GetOrAdd(type, static type => (FieldCodec)Activator.CreateInstance(CodecTypeOf(type))!);

    public static Type CodecTypeOf(Type type) => WireTypes.KindOf(type) switch
    {
        WireKind.Empty => typeof(EmptyCodec<>).MakeGenericType(type),
        WireKind.Bool => typeof(BoolCodec),
        WireKind.Integer => typeof(IntegerCodec<>).MakeGenericType(type),
        WireKind.Float => typeof(FloatCodec<>).MakeGenericType(type),
        WireKind.String => typeof(StringCodec),
        WireKind.Bytes => typeof(BytesCodec),
        WireKind.List => typeof(ListCodec<>).MakeGenericType(type.GenericTypeArguments),
        WireKind.Dictionary => typeof(DictionaryCodec<,>).MakeGenericType(type.GenericTypeArguments),
        WireKind.Class => typeof(ClassCodec<>).MakeGenericType(type),
        WireKind.Struct => typeof(StructCodec<>).MakeGenericType(type),
        _ => typeof(UnsupportedCodec<>).MakeGenericType(type),
    };

    /// <summary>Writes a value by its declared type, or by its own when there is none.</summary>
    public static bool WriteAny(BitStream stream, object? value, Type? type, Widths widths, int depth) =>
        value is null && type is not { IsClass: true }
            ? RefuseNull()
            : For(type ?? value!.GetType()).WriteObject(stream, value, widths, depth);

    /// <summary>Reads into an object by its own type; null on failure.</summary>
    public static object? ReadInto(ref RecordReader reader, Widths widths, object? target)
    {
        if (target is null)
        {
            reader.Guard.Fail(DecodeStatus.Invalid);
            Report("DecodeFieldToValue value is null");
            return null;
        }

        return For(target.GetType()).ReadObject(ref reader, widths, target);
    }

    /// <summary>The fewest bits that a value takes.</summary>
    public abstract long LeastBits(uint bits);

    public abstract bool WriteObject(BitStream stream, object? value, Widths widths, int depth);

    /// <summary>Reads into <paramref name="target"/>, or a new value when that is null; null on failure.</summary>
    public abstract object? ReadObject(ref RecordReader reader, Widths widths, object? target);

    protected static bool RefuseNull() => Refuse("EncodeField value is null");

    /// <summary>Notes that the input ended within a value, and gives the error for the log.</summary>
    protected static string RanOut(ref RecordReader reader, string error)
    {
        reader.Guard.Fail(DecodeStatus.Incomplete);
        return error;
    }
}
