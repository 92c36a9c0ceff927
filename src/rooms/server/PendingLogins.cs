using System.Net;
using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>
/// The connections that have yet to present their login, soonest deadline first. The poll thread adds and settles
/// them; the tick takes those whose time is up. A full table makes room for a new connection by ending the wait with
/// the soonest deadline, so that a login presented within the time that so many newer connections take to arrive gets
/// in, however many wait without one. Past a quarter of the places, each source address may take only its share of
/// them, and an end point that comes back as a new connection keeps the deadline of the one before, so that renewing
/// a connection request buys no time and goes first when room is made. The lock is taken once or twice for each
/// connection, never for each datagram.
/// </summary>
internal sealed class PendingLogins
{
    private static readonly long SweepTicks = Core.Clock.Provider.TimestampFrequency;

    private readonly Lock _lock = new();

    // Settled connections stay queued until they reach the head, which the ticket tells apart from a reuse of the record.
    private readonly PriorityQueue<Entry, long> _queue = new();
    private readonly Dictionary<IPAddress, int> _perAddress = [];

    // The deadlines of end points whose wait ended without a login, kept for one login time past the deadline.
    private readonly Dictionary<IPEndPoint, long> _lastDeadlines = [];
    private long _timeoutTicks;
    private int _max;
    private long _nextSweep;
    private int _count;

    // Read by the tick without the lock, so that a pass with nobody late costs one comparison.
    private long _nextDeadline = long.MaxValue;

    public enum Outcome
    {
        Added,
        AddressFull,
        TimeIsUp,
    }

    public int Count => Volatile.Read(ref _count);

    /// <summary>
    /// Lists the connection, unless the address's share is taken or its time is up already. When all places are taken,
    /// the waits with the soonest deadlines end to make room, and their connections go to <paramref name="evicted"/>.
    /// <paramref name="fromAddress"/> is how many wait from its address, not counting it.
    /// </summary>
    public Outcome TryAdd(
        UdpCientInfo info,
        IPEndPoint from,
        long now,
        long timeoutTicks,
        int max,
        int maxPerAddress,
        List<UdpCientInfo> evicted,
        out int fromAddress)
    {
        lock (_lock)
        {
            fromAddress = _perAddress.GetValueOrDefault(from.Address);
            (_timeoutTicks, _max) = (timeoutTicks, max);
            SweepDeadlines(now);
            long deadline = _lastDeadlines.TryGetValue(from, out long earlier) ? earlier : now + timeoutTicks;
            if (deadline <= now)
            {
                return Outcome.TimeIsUp;
            }

            // While most places are free, an address may take as many as come, for many players behind one address
            // that all connect at once; past a quarter, each address only its share, so the rest stay for others.
            if (fromAddress >= maxPerAddress && _count >= max / 4)
            {
                return Outcome.AddressFull;
            }

            MakeRoom(max, evicted);
            fromAddress = _perAddress.GetValueOrDefault(from.Address);
            _perAddress[from.Address] = fromAddress + 1;
            (info.AwaitsLogin, info.LoginFrom, info.LoginDeadline) = (true, from, deadline);
            _count++;
            _queue.Enqueue(new Entry(info, ++info.LoginTicket), deadline);
            DropSettledEntries();
            Volatile.Write(ref _nextDeadline, Math.Min(Volatile.Read(ref _nextDeadline), deadline));
            return Outcome.Added;
        }
    }

    /// <summary>
    /// Ends the wait; false when it had ended already, for one whose time was up, say. A wait that ends without the
    /// login leaves its deadline to the end point's next connection.
    /// </summary>
    public bool Settle(UdpCientInfo info, bool loggedIn)
    {
        lock (_lock)
        {
            if (!info.AwaitsLogin)
            {
                return false;
            }

            EndWait(info, loggedIn);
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
            while (_queue.TryPeek(out Entry head, out long deadline) && (deadline <= now || !head.IsWaiting))
            {
                _queue.Dequeue();
                if (head.IsWaiting)
                {
                    EndWait(head.Info, loggedIn: false);
                    late.Add(head.Info.Client!);
                }
            }

            Volatile.Write(ref _nextDeadline, _queue.TryPeek(out _, out long next) ? next : long.MaxValue);
        }
    }

    // The soonest deadline has waited longest, or renews a request that has: it goes first.
    private void MakeRoom(int max, List<UdpCientInfo> evicted)
    {
        while (_count >= max && _queue.TryDequeue(out Entry head, out _))
        {
            if (head.IsWaiting)
            {
                EndWait(head.Info, loggedIn: false);
                evicted.Add(head.Info);
            }
        }
    }

    private void EndWait(UdpCientInfo info, bool loggedIn)
    {
        info.AwaitsLogin = false;
        _count--;
        IPEndPoint from = info.LoginFrom!;
        int left = _perAddress[from.Address] - 1;
        if (left == 0)
        {
            _perAddress.Remove(from.Address);
        }
        else
        {
            _perAddress[from.Address] = left;
        }

        // A few times as many as may wait at once: past that, a renewal may start afresh.
        if (!loggedIn && _lastDeadlines.Count < _max * 4)
        {
            _lastDeadlines[from] = info.LoginDeadline;
        }
    }

    // Settled entries wait for their deadline in the queue, holding their records: when they are most of it, they go.
    private void DropSettledEntries()
    {
        if (_queue.Count <= (2 * _count) + 64)
        {
            return;
        }

        var waiting = new List<(Entry, long)>(_count);
        foreach ((Entry entry, long deadline) in _queue.UnorderedItems)
        {
            if (entry.IsWaiting)
            {
                waiting.Add((entry, deadline));
            }
        }

        _queue.Clear();
        _queue.EnqueueRange(waiting);
    }

    // At most once a second, so that a full table does not cost a walk for each connection.
    private void SweepDeadlines(long now)
    {
        if (now < _nextSweep)
        {
            return;
        }

        _nextSweep = now + SweepTicks;
        foreach ((IPEndPoint from, long deadline) in _lastDeadlines)
        {
            if (deadline + _timeoutTicks <= now)
            {
                _lastDeadlines.Remove(from);
            }
        }
    }

    private readonly record struct Entry(UdpCientInfo Info, int Ticket)
    {
        public bool IsWaiting => Info.AwaitsLogin && Info.LoginTicket == Ticket;
    }
}
