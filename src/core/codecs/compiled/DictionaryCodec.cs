/*
 * Writes and reads a dictionary's entries as alternating keys and values, each through the codec
 * of its declared type. Writing stops at the first entry that fails. Reading adds to the target or
 * to a new dictionary, and ends by returning it, by returning null once the guard gives up, or by
 * throwing when an entry is missing or, for some readers, a key repeats.
 */
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

internal sealed class DictionaryCodec<TKey, TValue>()
    : CollectionCodec<Dictionary<TKey, TValue?>>("dictionary count error")
    where TKey : notnull
{
    private static FieldCodec<TKey> Keys => FieldCodec<TKey>.Instance;

    private static FieldCodec<TValue> Values => FieldCodec<TValue>.Instance;

    protected override int CountOf(Dictionary<TKey, TValue?> entries) => entries.Count;

    protected override long LeastEntryBits(Widths widths) =>
        Keys.LeastBits(widths.KeyBits) + Values.LeastBits(widths.Bits);

    protected override bool WriteEntries(BitStream stream, Dictionary<TKey, TValue?> entries, Widths widths, int depth)
    {
        foreach ((TKey key, TValue? value) in entries)
        {
            if (!Keys.WriteEntry(stream, key, widths.OfKeys, depth))
            {
                return Refuse($"EncodeField dictionary key {key} error");
            }

            // A null reference is refused here by way of WriteAny, although ReadEntries can store
            // one.
            if (!Values.WriteEntry(stream, value!, widths.OfValues, depth))
            {
                return Refuse($"EncodeField dictionary value {value} error");
            }
        }

        return true;
    }

    protected override Dictionary<TKey, TValue?>? ReadEntries(
        ref RecordReader reader, Widths widths, int count, Dictionary<TKey, TValue?>? target)
    {
        IObjectPool? pool = FieldCodec<TValue>.Pool;
        var entries = target ?? new(count, (IEqualityComparer<TKey>?)KeyComparers.For(typeof(TKey), count));
        for (int i = 0; i < count; i++)
        {
            // Entries added before this point stay in a target that the caller passed in.
            if (reader.Guard.GaveUp)
            {
                return null;
            }

            bool hasKey = Keys.ReadValue(ref reader, widths.OfKeys, pool: null, "", out TKey? key);
            bool hasValue = Values.ReadValue(ref reader, widths.OfValues, pool, "DecodeField value", out TValue? value);
            // A reference value that is absent is stored as null; a missing key or value-type
            // value has nothing to stand for it, so decoding aborts.
            if (!hasKey || (!hasValue && typeof(TValue).IsValueType))
            {
                throw reader.Guard.Abort(entries.GetType(), DecodeGuard.MissingEntry);
            }

            // The first value wins, and a key already in the target counts as repeated.
            if (!entries.TryAdd(key!, value))
            {
                RejectRepeatedKey(ref reader, entries.GetType());
            }
        }

        return entries;
    }

    /// <summary>Reads on where the caller is told, so that what follows the dictionary is read in its place.</summary>
    private static void RejectRepeatedKey(ref RecordReader reader, Type dictionary)
    {
        if (!reader.ReportsStatus)
        {
            throw reader.Guard.Abort(dictionary, DecodeGuard.RepeatedKey);
        }

        if (reader.Guard.Reject())
        {
            Refusal.Report($"DecodeField type {dictionary.Name} {DecodeGuard.RepeatedKey}");
        }
    }
}
