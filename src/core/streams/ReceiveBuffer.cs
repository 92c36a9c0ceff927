namespace Tickroom.Core;

/// <summary>
/// Collects the bytes of a connection until whole messages can be cut from the front. It holds no array before the
/// first byte and gives a grown one up whenever it runs empty, so thousands of idle ones cost little. It belongs to one
/// thread at a time.
/// </summary>
/// <param name="maxBytes">The first value of <see cref="MaxBytes"/>.</param>
/// <param name="idleCapacity">The size of the first array, and of the largest one kept while empty.</param>
public sealed class ReceiveBuffer(int maxBytes, int idleCapacity = 1024)
{
    /// <summary>The most bytes that may wait at once. This, not what a peer declares, bounds the memory.</summary>
    public int MaxBytes { get; set; } = maxBytes;

    /// <summary>
    /// The array to decode in place, from <see cref="Start"/> up to <see cref="End"/>. Any change to the buffer may
    /// replace it or move its bytes.
    /// </summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The index in <see cref="Data"/> of the first waiting byte.</summary>
    public int Start { get; private set; }

    /// <summary>The index in <see cref="Data"/> after the last waiting byte.</summary>
    public int End { get; private set; }

    /// <summary>The number of waiting bytes.</summary>
    public int Count => End - Start;

    /// <summary>The waiting bytes.</summary>
    public ReadOnlySpan<byte> Span => Data.AsSpan(Start, Count);

    /// <summary>Adds bytes at the end; false, with nothing added, beyond <see cref="MaxBytes"/>.</summary>
    public bool TryAppend(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes - Count)
        {
            return false;
        }

        if (bytes.Length > Data.Length - End)
        {
            MakeRoom(Count + bytes.Length);
        }

        bytes.CopyTo(Data.AsSpan(End));
        End += bytes.Length;
        return true;
    }

    /// <summary>Cuts bytes from the front. It moves nothing, so it may be called for every message.</summary>
    public void Consume(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Count);

        Start += count;
        if (Start == End)
        {
            Clear();
        }
    }

    /// <summary>Drops every waiting byte.</summary>
    public void Clear()
    {
        Start = End = 0;
        if (Data.Length > idleCapacity)
        {
            Data = [];
        }
    }

    private void MakeRoom(int needed)
    {
        byte[] target = Data;
        if (needed > target.Length)
        {
            long capacity = Math.Max(Math.Max(target.Length, idleCapacity), 1);
            while (capacity < needed)
            {
                capacity *= 2;
            }

            target = new byte[Math.Min(capacity, Math.Min(MaxBytes, Array.MaxLength))];
        }

        Span.CopyTo(target);
        (Data, Start, End) = (target, 0, Count);
    }
}
