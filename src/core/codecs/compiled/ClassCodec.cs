namespace Tickroom.Core;

/// <summary>A null flag, then the fields.</summary>
internal sealed class ClassCodec<T> : RecordCodec<T>
    where T : class
{
    private readonly RecordCompiler.NewReader<T> _readNew;

    // Whether a field can hold a nested value, which has to know the depth.
    private readonly bool _nests;

    // A new record whose null flag is read with its first fields; null where that cannot be.
    private readonly RecordCompiler.NewReader<T>? _readFlagged;

    // One call for a new record, not one to make it and one to fill it: lists of records are read in tight loops.
    public ClassCodec()
    {
        _readNew = RecordCompiler.CompileNewReader<T>(Fields) ?? ReadNewWithoutConstructor;
        _nests = Fields.Any(field => WireTypes.CanNest(field.fieldtype));
        _readFlagged = _nests ? null : RecordCompiler.CompileFlaggedReader<T>(Fields);
    }

    public override long LeastBits(uint bits) => 1;

    public override bool Write(BitStream stream, T? value, Widths widths, int depth)
    {
        if (value is null || depth == DecodeGuard.MaxDepth)
        {
            stream.WriteBool(value is null);
            return value is null || RefuseDepth();
        }

        return WriteFields(stream, value, depth + 1);
    }

    // As the shared loop does, but with a direct call: writing a list of records is the hot path of every frame.
    public override int WriteEntries(BitStream stream, ReadOnlySpan<T?> entries, Widths widths, int depth)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            T? value = entries[i];
            bool written = value is not null && value.GetType() == typeof(T)
                ? Write(stream, value, widths, depth)
                : WriteAny(stream, value, type: null, widths, depth);
            if (!written)
            {
                return i;
            }
        }

        return entries.Length;
    }

    public override void ReadEntries(ref RecordReader reader, Widths widths, IObjectPool? pool, Span<T?> entries,
        ref int filled)
    {
        if (pool is not null)
        {
            base.ReadEntries(ref reader, widths, pool, entries, ref filled);
            return;
        }

        // As the shared loop does, but with a direct call: reading a list of records is the hot path of every frame.
        for (; filled < entries.Length && !reader.Guard.GaveUp; filled++)
        {
            T? value = null;
            Succeeded(Read(ref reader, widths, ref value), "DecodeField");
            entries[filled] = value;
        }
    }

    protected override string? Read(ref RecordReader reader, Widths widths, ref T? value)
    {
        if (value is null && _readFlagged is not null && (value = _readFlagged(ref reader)) is not null)
        {
            return null;
        }

        if (!reader.Stream.ReadBool(out bool isNull))
        {
            return RanOut(ref reader, "class isNull error");
        }

        if (isNull)
        {
            value = null;
            return null;
        }

        if (_nests)
        {
            return ReadNested(ref reader, ref value);
        }

        if (!reader.Guard.CanEnter())
        {
            return reader.Guard.StopReason;
        }

        if (value is null)
        {
            value = _readNew(ref reader);
        }
        else
        {
            ReadFields(ref reader, ref value);
        }

        return null;
    }

    private string? ReadNested(ref RecordReader reader, ref T? value)
    {
        if (!reader.Guard.TryEnter())
        {
            return reader.Guard.StopReason;
        }

        if (value is null)
        {
            value = _readNew(ref reader);
        }
        else
        {
            ReadFields(ref reader, ref value);
        }

        reader.Guard.Leave();
        return null;
    }

    // Throws the runtime's own exception for the missing constructor.
    private T ReadNewWithoutConstructor(ref RecordReader reader)
    {
        T value = Activator.CreateInstance<T>();
        ReadFields(ref reader, ref value);
        return value;
    }
}
