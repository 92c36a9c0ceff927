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

    /// <summary>
    /// The one path of a send that counts against its client's own bound and this budget: the own bound first, so that
    /// no other client is dropped for a send that is refused anyway; then the budget, which may drop others and so is
    /// taken outside the client's lock; then <paramref name="queue"/>, which checks the own bound again under that lock
    /// and queues. What is not queued is given back here; the caller releases the buffer, and drops the client for a
    /// refusal.
    /// </summary>
    /// <param name="clients">Those that may be dropped to make room, read anew after each drop.</param>
    /// <param name="charge">The buffer's claim when other queues may hold it too, so that it counts once.</param>
    /// <param name="state">What <paramref name="queue"/> needs, and where it leaves what the caller needs after.</param>
    /// <param name="queue">Under the client's lock: closed meanwhile, over its own bound after all, or queued.</param>
    public SendVerdict Admit<TClient, TState>(
        TClient sender,
        Func<IEnumerable<TClient>> clients,
        long ownBound,
        long cost,
        SharedCharge? charge,
        ref TState state,
        SendQueuer<TState> queue)
        where TClient : class, IBudgetedClient
    {
        if (!Fits(sender.SendBacklogBytes, cost, ownBound))
        {
            return SendVerdict.OverOwnBound;
        }

        if (!Take(cost, charge, sender, clients))
        {
            return SendVerdict.OverBudget;
        }

        SendVerdict verdict = queue(ref state);
        if (verdict != SendVerdict.Queued)
        {
            Give(cost, charge);
        }

        return verdict;
    }

    /// <summary>Whether a client with <paramref name="backlog"/> waiting stays within its own bound with the send.</summary>
    public static bool Fits(long backlog, long cost, long ownBound) => backlog + cost <= ownBound;

    /// <summary>Gives back what a send that has been written or dropped counted, once its last holder lets go.</summary>
    public void Give(long cost, SharedCharge? charge = null)
    {
        if (charge is null)
        {
            Untake(cost);
        }
        else if (charge.Leave())
        {
            Untake(charge.Cost);
        }
    }

    /// <summary>A setting of a backlog: from 1 byte to <see cref="long.MaxValue"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is 0 or less.</exception>
    public static long CheckBound(long value, string setting) => SettingRange.Check(value, 1, long.MaxValue, setting);

    /// <summary>
    /// Counts the bytes as waiting, or finds them counted already for another holder of the same buffer. When they do
    /// not fit, first drops the client with the most waiting, as often as needed. False, with nothing counted, when
    /// <paramref name="sender"/> has the most itself, or would with these bytes.
    /// </summary>
    private bool Take<T>(long cost, SharedCharge? charge, T sender, Func<IEnumerable<T>> clients)
        where T : class, IBudgetedClient
    {
        if (charge is not null && charge.TryJoin())
        {
            return true;
        }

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

        // Another holder may have counted the buffer meanwhile: then it counts once, through that holder.
        if (charge is not null && !charge.JoinPaid())
        {
            Untake(cost);
        }

        return true;
    }

    /// <summary>Counts the bytes as waiting, unless they would pass the bound.</summary>
    private bool TryTake(long cost)
    {
        if (Interlocked.Add(ref _bytes, cost) <= MaxBytes)
        {
            return true;
        }

        Interlocked.Add(ref _bytes, -cost);
        return false;
    }

    private void Untake(long cost) => Interlocked.Add(ref _bytes, -cost);
}

/// <summary>Queues a send under the client's lock once the budget has counted it, checking the own bound again.</summary>
internal delegate SendVerdict SendQueuer<TState>(ref TState state);

/// <summary>What became of a send that <see cref="SendBudget.Admit"/> was asked to count.</summary>
internal enum SendVerdict
{
    Queued,

    /// <summary>The client closed meanwhile: the send is dropped without a word.</summary>
    Closed,

    /// <summary>The client would have more waiting than its own bound.</summary>
    OverOwnBound,

    /// <summary>The budget is spent, and the client has the most waiting itself.</summary>
    OverBudget,
}

/// <summary>A client whose sends count against a <see cref="SendBudget"/>.</summary>
internal interface IBudgetedClient
{
    /// <summary>The bytes of its sends that wait, each message counted with its overhead.</summary>
    long SendBacklogBytes { get; }

    /// <summary>Cuts the client to make room for the sends of others, since it has the most waiting.</summary>
    void DropForBudget();
}
