using System.Numerics;
using System.Runtime.CompilerServices;
using static Tickroom.Core.StructBSCodec;

namespace Tickroom.Core;

/// <summary>
/// Neighbouring fields of fixed widths, moved as one run of at most <see cref="BitStream.MaxRunBits"/> bits: one
/// check, one load or store. A run that does not fit the stream, or holds a value too large for its width, is moved
/// field by field instead, which logs and stops exactly where it would have anyway.
/// </summary>
internal static class FieldRuns
{
    /// <summary>A field of a run, <paramref name="Offset"/> bits after its start.</summary>
    public readonly record struct Member(CustomFieldInfo Field, int Offset, int Bits);

    /// <summary>
    /// Members that move together, after <paramref name="Leading"/> bits that the caller gives: a record's null flag
    /// 0, which joins its first run. A run with fewer than two values in all moves by itself.
    /// </summary>
    public readonly record struct Run(int Leading, Member[] Members)
    {
        public int Bits => Members.Length == 0 ? Leading : Members[^1].Offset + Members[^1].Bits;

        public bool IsPacked => Members.Length + (Leading > 0 ? 1 : 0) >= 2;
    }

    /// <summary>The fields cut into runs, the first after <paramref name="leading"/> bits.</summary>
    public static List<Run> Plan(CustomFieldInfo[] fields, int leading = 0)
    {
        var runs = new List<Run>();
        var run = new List<Member>();
        int bits = leading;
        foreach (CustomFieldInfo field in fields)
        {
            int width = WidthOf(field);
            if ((run.Count > 0 || leading > 0) && (width == 0 || bits + width > BitStream.MaxRunBits))
            {
                runs.Add(new Run(leading, [.. run]));
                run.Clear();
                bits = leading = 0;
            }

            if (width == 0)
            {
                runs.Add(new Run(0, [new Member(field, 0, 0)]));
                continue;
            }

            run.Add(new Member(field, bits, width));
            bits += width;
        }

        if (run.Count > 0 || leading > 0)
        {
            runs.Add(new Run(leading, [.. run]));
        }

        return runs;
    }

    /// <summary>The width of a field that can join a run, else 0.</summary>
    private static int WidthOf(CustomFieldInfo field) => WireTypes.KindOf(field.fieldtype) switch
    {
        WireKind.Bool => 1,
        WireKind.Integer when field.Bits >= (WireTypes.IsSigned(field.fieldtype) ? 2u : 1u)
            && field.Bits <= BitStream.MaxRunBits => (int)field.Bits,
        _ => 0,
    };

    /// <summary>
    /// Zero when the stream's integer write takes the value in that width of at most
    /// <see cref="BitStream.MaxRunBits"/>: unsigned below 2^bits, signed from −2^bits to 2^bits − 1 (one bit more than
    /// its signed range, as the stream accepts). The excesses of a run are or-ed, and tested once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Excess<T>(T value, int bits)
        where T : struct, IBinaryInteger<T> => IntegerCodec<T>.IsSigned
        ? (ulong)(long.CreateTruncating(value) + (1L << bits)) >> (bits + 1)
        : ulong.CreateTruncating(value) >> bits;

    /// <summary>An integer's place in a run that starts at <paramref name="start"/>; it must fit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Place<T>(T value, int bits, int offset, uint start)
        where T : struct, IBinaryInteger<T>
    {
        // Two's complement in the width, which is what the stream writes for a value that fits.
        ulong pattern = IntegerCodec<T>.IsSigned
            ? (ulong)long.CreateTruncating(value) & (ulong.MaxValue >> (64 - bits))
            : ulong.CreateTruncating(value);
        return BitStream.ToRun(pattern, bits, start + (uint)offset) << offset;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong PlaceBool(bool value, int offset) => (value ? 1UL : 0UL) << offset;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T TakeUnsigned<T>(ulong run, int bits, int offset, uint start)
        where T : IBinaryInteger<T> =>
        T.CreateTruncating(BitStream.FromRun(run >> offset, bits, start + (uint)offset));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T TakeSigned<T>(ulong run, int bits, int offset, uint start)
        where T : IBinaryInteger<T>
    {
        ulong pattern = BitStream.FromRun(run >> offset, bits, start + (uint)offset);
        int spare = 64 - bits;
        return T.CreateTruncating((long)pattern << spare >> spare);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TakeBool(ulong run, int offset) => ((run >> offset) & 1) != 0;

    /// <summary>The method that places a member of this kind into a run, or takes it out.</summary>
    public static System.Reflection.MethodInfo MoverOf(Member member, bool write)
    {
        Type type = member.Field.fieldtype;
        string name = (type == typeof(bool), write) switch
        {
            (true, true) => nameof(PlaceBool),
            (true, false) => nameof(TakeBool),
            (false, true) => nameof(Place),
            (false, false) => WireTypes.IsSigned(type) ? nameof(TakeSigned) : nameof(TakeUnsigned),
        };
        var method = typeof(FieldRuns).GetMethod(name)!;
        return method.IsGenericMethodDefinition ? method.MakeGenericMethod(type) : method;
    }

    public static System.Reflection.MethodInfo ExcessOf(Type type) =>
        typeof(FieldRuns).GetMethod(nameof(Excess))!.MakeGenericMethod(type);
}
