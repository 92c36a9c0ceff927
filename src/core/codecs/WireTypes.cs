using System.Collections;
using System.Reflection;

namespace Tickroom.Core;

/// <summary>What both record codecs make of a type.</summary>
internal static class WireTypes
{
    private static readonly Dictionary<Type, (WireKind Kind, string Keyword)> BuiltIn = new()
    {
        [typeof(bool)] = (WireKind.Bool, "bool"),
        [typeof(sbyte)] = (WireKind.Integer, "sbyte"),
        [typeof(byte)] = (WireKind.Integer, "byte"),
        [typeof(short)] = (WireKind.Integer, "short"),
        [typeof(ushort)] = (WireKind.Integer, "ushort"),
        [typeof(int)] = (WireKind.Integer, "int"),
        [typeof(uint)] = (WireKind.Integer, "uint"),
        [typeof(long)] = (WireKind.Integer, "long"),
        [typeof(ulong)] = (WireKind.Integer, "ulong"),
        [typeof(float)] = (WireKind.Float, "float"),
        [typeof(double)] = (WireKind.Float, "double"),
        [typeof(string)] = (WireKind.String, "string"),
        [typeof(byte[])] = (WireKind.Bytes, "byte[]"),
    };

    public static WireKind KindOf(Type type) => type switch
    {
        _ when BuiltIn.TryGetValue(type, out var builtIn) => builtIn.Kind,
        { IsPrimitive: true } => WireKind.Empty,
        _ when IsMadeFrom(type, typeof(List<>)) => WireKind.List,
        _ when IsMadeFrom(type, typeof(Dictionary<,>)) => WireKind.Dictionary,
        { IsEnum: true } or { IsInterface: true } => WireKind.Unsupported,

        // Taken for records, these would be written without their content.
        _ when type.IsAssignableTo(typeof(IEnumerable)) || IsMadeFrom(type, typeof(Nullable<>)) => WireKind.Unsupported,
        { IsValueType: true } => WireKind.Struct,
        _ => WireKind.Class,
    };

    /// <summary>Whether a value of the type can hold a record or a collection, which go one level deeper.</summary>
    public static bool CanNest(Type type) => KindOf(type) switch
    {
        WireKind.Class or WireKind.List or WireKind.Dictionary => true,

        // Ends: a struct cannot contain itself by value.
        WireKind.Struct => FieldsOf(type).Any(field => CanNest(field.FieldType)),
        _ => false,
    };

    /// <summary>Whether an integer type is written in two's complement, which takes at least 2 bits.</summary>
    public static bool IsSigned(Type type) =>
        type == typeof(sbyte) || type == typeof(short) || type == typeof(int) || type == typeof(long);

    /// <summary>How the log names a failed read of a number, a bool, a text or a byte array.</summary>
    public static string ReadErrorOf(Type type) => $"{BuiltIn[type].Keyword} error";

    /// <summary>The public instance fields: the type's own in declaration order, then those of each base.</summary>
    public static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        const BindingFlags Own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (Type? owner = type; owner is not null; owner = owner.BaseType)
        {
            // Reflection lists fields in the order it first met them; their tokens follow the source.
            foreach (FieldInfo field in owner.GetFields(Own).OrderBy(field => field.MetadataToken))
            {
                yield return field;
            }
        }
    }

    private static bool IsMadeFrom(Type type, Type definition) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == definition;
}
