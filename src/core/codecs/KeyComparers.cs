namespace Tickroom.Core;

/// <summary>
/// Comparers for dictionaries whose keys a peer chooses. The default hash of a number is the number, so a peer could
/// pick keys that all collide and make filling the dictionary take quadratic time.
/// </summary>
internal static class KeyComparers
{
    private const int HarmlessCount = 256;

    /// <summary>An <see cref="IEqualityComparer{T}"/> of the key type, or null where the default is safe.</summary>
    public static object? For(Type keyType, int count) => count <= HarmlessCount || keyType == typeof(string)
        ? null
        : Activator.CreateInstance(typeof(Seeded<>).MakeGenericType(keyType));

    /// <summary>Default equality under a hash that is seeded anew in each process.</summary>
    private sealed class Seeded<T> : IEqualityComparer<T>
        where T : notnull
    {
        public bool Equals(T? x, T? y) => EqualityComparer<T>.Default.Equals(x, y);

        // The halves of a 64-bit key go in apart, since its own hash has already folded them together.
        // Zeros and NaNs are equal with different bits.
        public int GetHashCode(T key) => key switch
        {
            long number => HashHalves((ulong)number),
            ulong number => HashHalves(number),
            double number and not (0 or double.NaN) => HashHalves(BitConverter.DoubleToUInt64Bits(number)),
            _ => HashCode.Combine(key),
        };

        private static int HashHalves(ulong key) => HashCode.Combine((uint)key, (uint)(key >> 32));
    }
}
