using System.Runtime.InteropServices;
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

internal sealed class ListCodec<T>() : CollectionCodec<List<T?>>("list count error")
{
    protected override int CountOf(List<T?> list) => list.Count;

    protected override long LeastEntryBits(Widths widths) => FieldCodec<T>.Instance.LeastBits(widths.Bits);

    protected override bool WriteEntries(BitStream stream, List<T?> list, Widths widths, int depth)
    {
        FieldCodec<T> codec = FieldCodec<T>.Instance;
        foreach (T? element in CollectionsMarshal.AsSpan(list))
        {
            if (!codec.WriteEntry(stream, element!, widths, depth))
            {
                return Refuse($"EncodeField list element {element} error");
            }
        }

        return true;
    }

    protected override List<T?>? ReadEntries(ref RecordReader reader, Widths widths, int count, List<T?>? target)
    {
        FieldCodec<T> codec = FieldCodec<T>.Instance;
        IObjectPool? pool = FieldCodec<T>.Pool;
        List<T?> list = target ?? new(count);
        for (int i = 0; i < count; i++)
        {
            if (reader.Guard.GaveUp)
            {
                return null;
            }

            if (!codec.ReadValue(ref reader, widths, pool, "DecodeField list", out T? element)
                && typeof(T).IsValueType)
            {
                throw reader.Guard.Abort(list.GetType(), DecodeGuard.MissingEntry);
            }

            list.Add(element);
        }

        return list;
    }
}
