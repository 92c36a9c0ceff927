using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>
/// The connections that have yet to present their login, oldest first. The poll thread adds and settles them; the tick
/// takes those whose time is up. The lock is taken once or twice for each connection, never for each datagram.
/// </summary>
internal sealed class PendingLogins
{
    private readonly Lock _lock = new();

    // Settled connections stay queued until they reach the head, which the ticket tells apart from a reuse of the record.
    private readonly Queue<Entry> _queue = new();
    private int _count;

    // Read by the tick without the lock, so that a pass with nobody late costs one comparison.
    private long _nextDeadline = long.MaxValue;

    public int Count => Volatile.Read(ref _count);

    /// <summary>False, with nothing changed, when <paramref name="max"/> connections wait already.</summary>
    public bool TryAdd(UdpCientInfo info, long deadline, int max)
    {
        lock (_lock)
        {
            if (_count >= max)
            {
                return false;
            }

            info.AwaitsLogin = true;
            _count++;
            _queue.Enqueue(new Entry(info, ++info.LoginTicket, deadline));
            if (_queue.Count == 1)
            {
                Volatile.Write(ref _nextDeadline, deadline);
            }

            return true;
        }
    }

    /// <summary>Ends the wait; false when it had ended already, for one whose time was up, say.</summary>
    public bool Settle(UdpCientInfo info)
    {
        lock (_lock)
        {
            if (!info.AwaitsLogin)
            {
                return false;
            }

            info.AwaitsLogin = false;
            _count--;
            return true;
        }
    }

    /// <summary>Settles each connection whose deadline is not after <paramref name="now"/>, and adds it to the list.</summary>
    public void TakeLate(long now, List<INetListenerConnection> late)
    {
        if (now < Volatile.Read(ref _nextDeadline))
        {
            return;
        }

        lock (_lock)
        {
            while (_queue.TryPeek(out Entry head) && (head.Deadline <= now || !head.IsWaiting))
            {
                _queue.Dequeue();
                if (head.IsWaiting)
                {
                    head.Info.AwaitsLogin = false;
                    _count--;
                    late.Add(head.Info.Client!);
                }
            }

            Volatile.Write(ref _nextDeadline, _queue.TryPeek(out Entry next) ? next.Deadline : long.MaxValue);
        }
    }

    private readonly record struct Entry(UdpCientInfo Info, int Ticket, long Deadline)
    {
        public bool IsWaiting => Info.AwaitsLogin && Info.LoginTicket == Ticket;
    }
}
