using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// The bytes that wait to be sent to all clients of one listener, so that many clients that read nothing cannot
/// together pin more than one bound. Thread-safe; the owner decides whom to drop when the budget is spent.
/// </summary>
internal sealed class SendBudget(long maxBytes)
{
    /// <summary>
    /// What a waiting message costs beyond its bytes (its queue entry or task, and its buffer's header), so that many
    /// small ones are bounded too. The one figure for every transport's backlog.
    /// </summary>
    public const int MessageOverheadBytes = 64;

    private long _bytes;

    /// <summary>The most bytes that may wait in all, each message counted with its overhead.</summary>
    public long MaxBytes
    {
        get => Volatile.Read(ref field);
        set => Volatile.Write(ref field, value);
    } = maxBytes;

    public long Bytes => Volatile.Read(ref _bytes);

    public static long Cost(int length) => length + MessageOverheadBytes;

    /// <summary>Counts the bytes as waiting, unless they would pass the bound.</summary>
    public bool TryTake(long cost)
    {
        if (Interlocked.Add(ref _bytes, cost) <= MaxBytes)
        {
            return true;
        }

        Interlocked.Add(ref _bytes, -cost);
        return false;
    }

    /// <summary>
    /// Counts the bytes as waiting, first dropping the client with the most waiting, as often as they would not fit.
    /// False, with nothing counted, when <paramref name="sender"/> has the most itself, or would with these bytes.
    /// </summary>
    /// <param name="clients">Those that may be dropped, read anew after each drop.</param>
    public bool TryTake<T>(long cost, T sender, Func<IEnumerable<T>> clients)
        where T : class, IBudgetedClient
    {
        while (!TryTake(cost))
        {
            T? largest = null;
            foreach (T client in clients())
            {
                if (client.SendBacklogBytes > (largest?.SendBacklogBytes ?? 0))
                {
                    largest = client;
                }
            }

            if (largest is null || largest == sender || largest.SendBacklogBytes < sender.SendBacklogBytes + cost)
            {
                return false;
            }

            largest.DropForBudget();
        }

        return true;
    }

    public void Give(long cost) => Interlocked.Add(ref _bytes, -cost);

    /// <summary>A setting of a backlog: from 1 byte to <see cref="long.MaxValue"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or less.</exception>
    public static long CheckBound(long value, string setting) => SettingRange.Check(value, 1, long.MaxValue, setting);
}

/// <summary>A client whose sends count against a <see cref="SendBudget"/>.</summary>
internal interface IBudgetedClient
{
    /// <summary>The bytes of its sends that wait, each message counted with its overhead.</summary>
    long SendBacklogBytes { get; }

    /// <summary>Cuts the client to make room for the sends of others, since it has the most waiting.</summary>
    void DropForBudget();
}
