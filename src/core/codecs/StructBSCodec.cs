using System.Collections.Concurrent;

namespace Tickroom.Core;

/// <summary>
/// Writes the public fields of a record onto a <see cref="BitStream"/> and reads them back, with the widths of their
/// <see cref="BitsAttribute"/> and <see cref="BitsKeyAttribute"/>. Safe on any thread.
/// </summary>
/// <remarks>
/// In every operation <c>bitsTag</c> and <c>bitsKeyTag</c> are the widths that those attributes would give the value;
/// a whole record takes 0 for both. Every record type that a decode can reach needs a parameterless constructor:
/// meeting one without it throws <see cref="MissingMethodException"/>, also where a status is asked for.
/// </remarks>
public static partial class StructBSCodec
{
    private static readonly ConcurrentDictionary<Type, CustomTypeInfo> _typeInfoCache = new();

    /// <summary>Writes a value. The first failure ends it with false; the bits before it stay in the stream.</summary>
    /// <param name="type">The declared type; by default the value's own.</param>
    public static bool EncodeField(BitStream bs, object? value, uint bitsTag, uint bitsKeyTag, Type? type = null) =>
        FieldCodec.WriteAny(bs, value, type, new Widths(bitsTag, bitsKeyTag), depth: 0);

    /// <summary>
    /// Reads a new value; null when that fails or the input says "no record". A record's field that fails is logged
    /// and left at zero, and the fields after it are still read.
    /// </summary>
    /// <exception cref="InvalidDataException">A collection cannot take an entry, such as a repeated key.</exception>
    public static object? DecodeField(BitStream bs, Type type, uint bitsTag, uint bitsKeyTag)
    {
        var reader = new RecordReader(bs);
        return FieldCodec.For(type).ReadObject(ref reader, new Widths(bitsTag, bitsKeyTag), target: null);
    }

    /// <summary>Reads a new value from a peer's input, and reports bad input instead of throwing.</summary>
    public static object? DecodeField(
        BitStream bs, Type type, uint bitsTag, uint bitsKeyTag, out DecodeStatus status) =>
        DecodeReporting(bs, type, new Widths(bitsTag, bitsKeyTag), target: null, out status);

    /// <summary>
    /// Reads into <paramref name="value"/> by its own type: a record or struct is filled, a list or dictionary is
    /// appended to, and anything else comes back as a new value. Null when that fails or the input says "no record".
    /// </summary>
    /// <exception cref="InvalidDataException">A collection cannot take an entry, such as a repeated key.</exception>
    public static object? DecodeFieldToValue(BitStream bs, object? value, uint bitsTag, uint bitsKeyTag)
    {
        var reader = new RecordReader(bs);
        return FieldCodec.ReadInto(ref reader, new Widths(bitsTag, bitsKeyTag), value);
    }

    /// <summary>Reads a peer's input into a value, and reports bad input instead of throwing.</summary>
    public static object? DecodeFieldToValue(
        BitStream bs, object? value, uint bitsTag, uint bitsKeyTag, out DecodeStatus status) =>
        DecodeReporting(bs, type: null, new Widths(bitsTag, bitsKeyTag), value, out status);

    /// <summary>
    /// Describes and compiles a type and the types it contains, which otherwise happens during their first message.
    /// The bits are the same either way.
    /// </summary>
    public static void RegisterCustomTypeInfo(Type type)
    {
        if (_typeInfoCache.ContainsKey(type))
        {
            return;
        }

        // Stored before the types it contains, so that a type that contains itself ends here.
        var info = CustomTypeInfo.Describe(type);
        _typeInfoCache[type] = info;
        FieldCodec.For(type);

        if (WireTypes.KindOf(type) is WireKind.List or WireKind.Dictionary)
        {
            RegisterCustomTypeInfo(type.GenericTypeArguments[^1]);
        }

        foreach (CustomFieldInfo field in info.fields)
        {
            RegisterCustomTypeInfo(field.fieldtype);
        }
    }

    /// <summary>The description of a registered type, or null.</summary>
    public static CustomTypeInfo? GetCustomTypeInfo(Type type) => _typeInfoCache.GetValueOrDefault(type);

    private static object? DecodeReporting(
        BitStream bs, Type? type, Widths widths, object? target, out DecodeStatus status)
    {
        var reader = new RecordReader(bs, endsWithInput: true, reportsStatus: true);
        object? result = null;
        try
        {
            result = type is null
                ? FieldCodec.ReadInto(ref reader, widths, target)
                : FieldCodec.For(type).ReadObject(ref reader, widths, target: null);
        }
        catch (InvalidDataException error)
        {
            reader.Guard.Fail(DecodeStatus.Invalid);
            Refusal.Report(error.Message);
        }

        // What was refused is no more returned than what failed; the status tells that the input was read past it.
        status = reader.Guard.Status;
        return status == DecodeStatus.Rejected ? null : result;
    }
}
