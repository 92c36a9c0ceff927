using System.Runtime.CompilerServices;
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

/// <summary>The wire form of <typeparamref name="T"/>, without boxing.</summary>
internal abstract class FieldCodec<T> : FieldCodec
{
    private static FieldCodec<T>? _instance;

    /// <summary>Looked up on first use, which lets a type contain itself.</summary>
    public static FieldCodec<T> Instance => _instance ??= (FieldCodec<T>)For(typeof(T));

    /// <summary>The pool that values of this type are decoded into. One may be registered at any time.</summary>
    public static IObjectPool? Pool =>
        !typeof(T).IsPrimitive && ObjectPools.TryGetPool(typeof(T), out IObjectPool? pool) ? pool : null;

    /// <summary>What compiled records call for a field. A codec hides it with its own to be inlined there.</summary>
    public static bool WriteField(BitStream stream, T value, uint bits, uint keyBits, int depth) =>
        Instance.Write(stream, value, new Widths(bits, keyBits), depth);

    /// <inheritdoc cref="WriteField"/>
    public static T? ReadField(ref RecordReader reader, uint bits, uint keyBits)
    {
        Instance.ReadValue(ref reader, new Widths(bits, keyBits), Pool, "DecodeField field", out T? value);
        return value;
    }

    /// <summary>Writes a value as a <typeparamref name="T"/>, and logs a failure.</summary>
    public abstract bool Write(BitStream stream, T? value, Widths widths, int depth);

    /// <summary>Writes an entry of a collection, which goes by its own type and cannot be null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WriteEntry(BitStream stream, T value, Widths widths, int depth) =>
        typeof(T).IsValueType || (value is not null && value.GetType() == typeof(T))
            ? Write(stream, value, widths, depth)
            : WriteAny(stream, value, type: null, widths, depth);

    /// <summary>
    /// Writes the entries of a list. A codec may loop by itself, to spare each entry the virtual call.
    /// </summary>
    /// <returns>The index of the first entry that failed, or the count.</returns>
    public virtual int WriteEntries(BitStream stream, ReadOnlySpan<T?> entries, Widths widths, int depth)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            if (!WriteEntry(stream, entries[i]!, widths, depth))
            {
                return i;
            }
        }

        return entries.Length;
    }

    /// <summary>Reads a field or an entry. False when there is no value: it failed, or it is "no record".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadValue(ref RecordReader reader, Widths widths, IObjectPool? pool, string poolTag, out T? value)
    {
        value = default;
        return pool is null
            ? Succeeded(Read(ref reader, widths, ref value), "DecodeField") && value is not null
            : ReadPooled(ref reader, widths, pool.GetObject(poolTag), ref value);
    }

    /// <summary>
    /// Reads the entries of a list, from <paramref name="filled"/> on, until the span is full or the guard gives up.
    /// A codec may loop by itself, to spare each entry this virtual call.
    /// </summary>
    /// <param name="filled">How many entries have been read, also when this throws.</param>
    public virtual void ReadEntries(ref RecordReader reader, Widths widths, IObjectPool? pool, Span<T?> entries,
        ref int filled)
    {
        for (; filled < entries.Length && !reader.Guard.GaveUp; filled++)
        {
            if (!ReadValue(ref reader, widths, pool, "DecodeField list", out entries[filled]) && typeof(T).IsValueType)
            {
                throw reader.Guard.Abort(typeof(List<T>), DecodeGuard.MissingEntry);
            }
        }
    }

    public sealed override bool WriteObject(BitStream stream, object? value, Widths widths, int depth) =>
        Write(stream, (T?)value, widths, depth);

    public override object? ReadObject(ref RecordReader reader, Widths widths, object? target)
    {
        T? value = target is null ? default : (T)target;
        string? error = Read(ref reader, widths, ref value);
        return Succeeded(error, target is null ? "DecodeField" : "DecodeFieldToValue") ? value : null;
    }

    protected static bool RefuseDepth() => Refuse($"EncodeField type {typeof(T).Name} is nested too deeply");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static bool Succeeded(string? error, string operation) => error is null || RefuseRead(error, operation);

    /// <summary>Reads a value, noting any failure with the reader's guard.</summary>
    /// <param name="value">In: the object to fill, or zero for a new one. A failure leaves zero as it is.</param>
    /// <returns>Null, or what the log is to say went wrong.</returns>
    protected abstract string? Read(ref RecordReader reader, Widths widths, ref T? value);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RefuseRead(string error, string operation) =>
        Refuse($"{operation} type {typeof(T).Name} {error}");

    private static bool ReadPooled(ref RecordReader reader, Widths widths, object pooled, ref T? value)
    {
        if (ReadInto(ref reader, widths, pooled) is not T filled)
        {
            return false;
        }

        value = filled;
        return true;
    }
}
