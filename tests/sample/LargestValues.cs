using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;
using Tickroom.Core;

namespace Tickroom.Sample.Tests;

/// <summary>
/// The largest values that the rules put into a record's fields. A record says so with a public constant named Max and
/// the field's name (for a signed field, the largest either way); a field without one may hold anything that its type
/// holds. Nested records and structs are filled by their own constants.
/// </summary>
internal static class LargestValues
{
    // A record that holds itself stops being filled here, with its fields left as they are.
    private const int DeepestNesting = 8;

    /// <summary>The record filled with the largest values of every field, and then with the smallest.</summary>
    public static object[] Extremes(Type type) => [Fill(type, largest: true, 0), Fill(type, largest: false, 0)];

    /// <summary>Every field of the record, nested ones too, whose value lies beyond its declared largest.</summary>
    /// <returns>The field, as Record.Field, and what it holds.</returns>
    public static IEnumerable<(string Field, string Value)> Beyond(object record) =>
        Beyond(record, record.GetType().Name, 0);

    /// <summary>
    /// The integer fields, nested ones too, that declare no largest value although their width holds less than their
    /// type: these are tried at the largest of their type.
    /// </summary>
    public static IEnumerable<string> Undeclared(Type type, int depth = 0)
    {
        foreach (FieldInfo field in depth < DeepestNesting ? Fields(type) : [])
        {
            if (Range(field) is ({ }, { }) && DeclaredMax(field) is null
                && field.GetCustomAttribute<BitsAttribute>()?.Bits < Marshal.SizeOf(field.FieldType) * 8)
            {
                yield return $"{type.Name}.{field.Name}";
            }
            else if (IsRecord(field.FieldType))
            {
                foreach (string nested in Undeclared(field.FieldType, depth + 1))
                {
                    yield return nested;
                }
            }
        }
    }

    /// <summary>The record's fields and their values, for a message.</summary>
    public static string Describe(object record) => string.Join(
        ", ", Fields(record.GetType()).Select(field => $"{field.Name} {ValueText(field.GetValue(record))}"));

    private static string ValueText(object? value) =>
        value is not null && IsRecord(value.GetType()) ? $"{{ {Describe(value)} }}" : $"{value}";

    private static object Fill(Type type, bool largest, int depth)
    {
        object record = Activator.CreateInstance(type)!;
        foreach (FieldInfo field in depth < DeepestNesting ? Fields(type) : [])
        {
            field.SetValue(record, ValueOf(field, largest, depth));
        }

        return record;
    }

    private static object? ValueOf(FieldInfo field, bool largest, int depth)
    {
        Type type = field.FieldType;
        if (Range(field) is ({ } bottom, { } top))
        {
            return Convert.ChangeType(largest ? top : bottom, type);
        }

        return type == typeof(bool) ? largest
            : type == typeof(string) ? ""
            : type.IsArray ? Array.CreateInstance(type.GetElementType()!, 0)
            : typeof(IEnumerable).IsAssignableFrom(type) ? Activator.CreateInstance(type)
            : IsRecord(type) ? Fill(type, largest, depth + 1)
            : field.FieldType.IsValueType ? Activator.CreateInstance(type) : null;
    }

    private static IEnumerable<(string, string)> Beyond(object record, string path, int depth)
    {
        foreach (FieldInfo field in depth < DeepestNesting ? Fields(record.GetType()) : [])
        {
            object? value = field.GetValue(record);
            string name = $"{path}.{field.Name}";
            if (Range(field) is ({ } bottom, { } top) && value is not null)
            {
                decimal number = Convert.ToDecimal(value);
                if (number < bottom || number > top)
                {
                    yield return (name, $"{name} is {number}, beyond {bottom} to {top}");
                }
            }
            else if (value is not null && IsRecord(value.GetType()))
            {
                foreach ((string, string) beyond in Beyond(value, name, depth + 1))
                {
                    yield return beyond;
                }
            }
        }
    }

    /// <summary>The values that an integer field may hold, or nothing for a field of another kind.</summary>
    private static (decimal? Bottom, decimal? Top) Range(FieldInfo field)
    {
        Type type = field.FieldType;
        if (!type.IsPrimitive || type == typeof(bool) || type == typeof(char) || type == typeof(float)
            || type == typeof(double) || type == typeof(nint) || type == typeof(nuint))
        {
            return (null, null);
        }

        bool signed = Convert.ToDecimal(type.GetField("MinValue")!.GetValue(null)) < 0;
        if (DeclaredMax(field) is { } max)
        {
            decimal top = Convert.ToDecimal(max);
            return (signed ? -top : 0, top);
        }

        return (Convert.ToDecimal(type.GetField("MinValue")!.GetValue(null)),
            Convert.ToDecimal(type.GetField("MaxValue")!.GetValue(null)));
    }

    private static object? DeclaredMax(FieldInfo field) =>
        field.DeclaringType!.GetField($"Max{field.Name}", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);

    private static FieldInfo[] Fields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    private static bool IsRecord(Type type) =>
        type != typeof(string) && !type.IsPrimitive && !type.IsEnum && !typeof(IEnumerable).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
}
