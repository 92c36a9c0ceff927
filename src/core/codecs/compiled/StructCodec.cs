/*
 * Hands a struct's fields to the base class's field methods, passing the depth on unchanged, and
 * sums the fields' least bits once, at construction.
 */
using System.Runtime.CompilerServices;

namespace Tickroom.Core;

/// <summary>The fields alone. A struct cannot contain itself, so it does not count towards the nesting depth.</summary>
internal sealed class StructCodec<T> : RecordCodec<T>
    where T : struct
{
    private readonly long _leastBits;

    public StructCodec() => _leastBits = Fields.Sum(field => For(field.fieldtype).LeastBits(field.Bits));

    public override long LeastBits(uint bits) => _leastBits;

    public override bool Write(BitStream stream, T value, Widths widths, int depth) =>
        WriteFields(stream, value, depth);

    public override object ReadObject(ref RecordReader reader, Widths widths, object? target)
    {
        // The fields are read straight into the box, so a given target is changed in place and
        // returned; null gets a fresh box.
        target ??= default(T);
        ReadFields(ref reader, ref Unsafe.Unbox<T>(target));
        return target;
    }

    protected override string? Read(ref RecordReader reader, Widths widths, ref T value)
    {
        ReadFields(ref reader, ref value);
        return null;
    }
}
