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

    public void Give(long cost) => Interlocked.Add(ref _bytes, -cost);

    /// <summary>A setting of a backlog: from 1 byte to <see cref="long.MaxValue"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or less.</exception>
    public static long CheckBound(long value, string setting) => SettingRange.Check(value, 1, long.MaxValue, setting);
}
