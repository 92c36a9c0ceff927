/*
 * Plays load against a game server from three long-running threads. Each one drives its own share
 * of the users in a loop: it lets in the joins that are due, reads the ready sockets, updates the
 * players whose turn has come and sleeps briefly. Each thread writes to a tally of its own.
 * Disposal raises the stop flag and waits for the loops, after which the tallies are final.
 */
using System.Diagnostics;

namespace Tickroom.Bench;

/// <summary>Thousands of <see cref="LoadPlayer"/>s on a few threads. They join one after another.</summary>
internal sealed class Swarm : IAsyncDisposable
{
    private const int Threads = 3;
    private const int JoinsPerSecond = 2000;
    private const int MaxJoinsPerPass = 4;

    private readonly Task[] _threads;
    private volatile bool _stopping;

    public Swarm(ulong[] userIDs, int port)
    {
        Tallies = [.. Enumerable.Range(0, Threads).Select(_ => new Tally())];
        _threads = [.. Tallies.Select((tally, thread) => Task.Factory.StartNew(
            () => Drive([.. userIDs.Where((_, i) => i % Threads == thread)], port, tally),
            TaskCreationOptions.LongRunning))];
    }

    /// <summary>To be read once the swarm is disposed.</summary>
    public Tally[] Tallies { get; }

    /// <summary>Completes when that many players have had a frame.</summary>
    public async Task PlayingAsync(int players)
    {
        var clock = Stopwatch.StartNew();
        while (Tallies.Sum(tally => tally.Playing) is var playing && playing < players)
        {
            if (clock.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException($"only {playing} of {players} players have got into a match");
            }

            // The second await rethrows the failure of a thread that has ended, instead of polling
            // on until the timeout.
            await await Task.WhenAny([Task.Delay(100), .. _threads]);
        }
    }

    public void Count(bool isCounting) => Array.ForEach(Tallies, tally => tally.IsCounting = isCounting);

    public async ValueTask DisposeAsync()
    {
        _stopping = true;
        await Task.WhenAll(_threads);
    }

    private void Drive(ulong[] userIDs, int port, Tally tally)
    {
        using var sockets = new SocketWatch();
        var clock = Stopwatch.StartNew();

        // In the order in which their updates are due.
        Queue<LoadPlayer> players = [];
        try
        {
            while (!_stopping)
            {
                // The joins due so far on this thread: after 0.3 s, 0.3 * 2000 / 3 = 200, capped
                // at its share of the users.
                double due = Math.Min(clock.Elapsed.TotalSeconds * JoinsPerSecond / Threads, userIDs.Length);
                for (int joins = 0; players.Count < due && joins < MaxJoinsPerPass; joins++)
                {
                    // The queue's length is the next user's index, which holds because a player
                    // taken out below is put straight back.
                    players.Enqueue(new LoadPlayer(userIDs[players.Count], port, sockets, tally));
                }

                sockets.ReadReady();
                long now = Stopwatch.GetTimestamp();
                while (players.TryPeek(out LoadPlayer? next) && next.TryUpdate(now))
                {
                    // An updated player goes to the back, so the pass can stop at the first one
                    // that is not due.
                    players.Enqueue(players.Dequeue());
                }

                Thread.Sleep(1);
            }

            tally.CountSilences(players.Select(player => player.SinceFrame));
        }
        finally
        {
            while (players.TryDequeue(out LoadPlayer? player))
            {
                player.Dispose();
            }
        }
    }
}
