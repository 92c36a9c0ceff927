namespace Tickroom.Network;

/// <summary>
/// The claim on a <see cref="SendBudget"/> of one buffer that several clients' queues hold, such as a broadcast, so
/// that the budget counts its bytes once while any queue holds it. Each client's own bound still counts it whole.
/// Thread-safe.
/// </summary>
/// <param name="cost">The buffer's bytes with the overhead of one waiting message.</param>
internal sealed class SharedCharge(long cost)
{
    private readonly Lock _lock = new();

    // The queues that hold the buffer. The budget counts its cost while there is one; none has ever paid when it is 0.
    private int _holders;

    public long Cost => cost;

    /// <summary>Holds the buffer for one more queue, if the budget counts it already.</summary>
    public bool TryJoin()
    {
        lock (_lock)
        {
            if (_holders == 0)
            {
                return false;
            }

            _holders++;
            return true;
        }
    }

    /// <summary>Holds the buffer for a queue that has just paid its cost; false when another paid first.</summary>
    public bool JoinPaid()
    {
        lock (_lock)
        {
            return _holders++ == 0;
        }
    }

    /// <summary>Lets go for one queue; true for the last, whose cost is to be given back.</summary>
    public bool Leave()
    {
        lock (_lock)
        {
            return --_holders == 0;
        }
    }
}
