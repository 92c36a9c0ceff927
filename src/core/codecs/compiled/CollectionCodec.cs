namespace Tickroom.Core;

/// <summary>A count header, then the entries.</summary>
/// <param name="countError">What the log says of a count that is cut off or more than the input can hold.</param>
internal abstract class CollectionCodec<T>(string countError) : FieldCodec<T>
    where T : class
{
    // Although 127 itself would fit the short form.
    private const int FirstLongCount = 127;
    private const uint ShortCountBits = 7;
    private const uint LongCountBits = 31;

    public sealed override long LeastBits(uint bits) => 1 + ShortCountBits;

    public sealed override bool Write(BitStream stream, T? value, Widths widths, int depth)
    {
        if (value is null)
        {
            return RefuseNull();
        }

        if (depth == DecodeGuard.MaxDepth)
        {
            return RefuseDepth();
        }

        int count = CountOf(value);
        stream.WriteBool(count >= FirstLongCount);
        stream.WriteUint((ulong)count, count >= FirstLongCount ? LongCountBits : ShortCountBits);
        return WriteEntries(stream, value, widths, depth + 1);
    }

    protected sealed override string? Read(ref RecordReader reader, Widths widths, ref T? value)
    {
        BitStream stream = reader.Stream;
        if (!stream.ReadBool(out bool isLong)
            || !stream.ReadUint(isLong ? LongCountBits : ShortCountBits, out ulong count))
        {
            return RanOut(ref reader, countError);
        }

        if (!reader.Guard.TryAdmit((int)count, LeastEntryBits(widths), stream.GetBitsLeft()))
        {
            return countError;
        }

        if (!reader.Guard.TryEnter())
        {
            return reader.Guard.StopReason;
        }

        value = ReadEntries(ref reader, widths, (int)count, value);
        reader.Guard.Leave();
        return value is null ? reader.Guard.StopReason : null;
    }

    protected abstract int CountOf(T collection);

    protected abstract long LeastEntryBits(Widths widths);

    protected abstract bool WriteEntries(BitStream stream, T collection, Widths widths, int depth);

    /// <summary>Adds to <paramref name="target"/> or to a new collection; null when the guard gives up.</summary>
    protected abstract T? ReadEntries(ref RecordReader reader, Widths widths, int count, T? target);
}
