using System.Runtime.InteropServices;
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

internal sealed class ListCodec<T>() : CollectionCodec<List<T?>>("list count error")
{
    protected override int CountOf(List<T?> list) => list.Count;

    protected override long LeastEntryBits(Widths widths) => FieldCodec<T>.Instance.LeastBits(widths.Bits);

    protected override bool WriteEntries(BitStream stream, List<T?> list, Widths widths, int depth)
    {
        ReadOnlySpan<T?> entries = CollectionsMarshal.AsSpan(list);
        int written = FieldCodec<T>.Instance.WriteEntries(stream, entries, widths, depth);
        return written == entries.Length || Refuse($"EncodeField list element {entries[written]} error");
    }

    protected override List<T?>? ReadEntries(ref RecordReader reader, Widths widths, int count, List<T?>? target)
    {
        FieldCodec<T> codec = FieldCodec<T>.Instance;
        IObjectPool? pool = FieldCodec<T>.Pool;
        List<T?> list = target ?? new(count);
        int start = list.Count;
        int filled = 0;

        // Filled through a span: List.Add would check each stored record against the element type, since this code is
        // shared by every type of record. However the loop ends, the list keeps only the entries that were read.
        CollectionsMarshal.SetCount(list, start + count);
        Span<T?> entries = CollectionsMarshal.AsSpan(list)[start..];
        try
        {
            codec.ReadEntries(ref reader, widths, pool, entries, ref filled);
            return filled == count ? list : null;
        }
        finally
        {
            CollectionsMarshal.SetCount(list, start + filled);
        }
    }
}
