using System.Diagnostics;

namespace Tickroom.Bench;

/// <summary>Thousands of <see cref="LoadPlayer"/>s on a few threads. They join one after another.</summary>
internal sealed class Swarm : IAsyncDisposable
{
    private const int Threads = 3;
    private const int JoinsPerSecond = 2000;

    private readonly Task[] _threads;
    private readonly TaskCompletionSource _allPlaying = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _threadsJoining = Threads;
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

    /// <summary>Completes when every player has had a frame.</summary>
    public async Task JoinedAsync() =>
        await await Task.WhenAny([_allPlaying.Task, .. _threads]).WaitAsync(TimeSpan.FromSeconds(60));

    public void Count(bool isCounting) => Array.ForEach(Tallies, tally => tally.IsCounting = isCounting);

    public async ValueTask DisposeAsync()
    {
        _stopping = true;
        await Task.WhenAll(_threads);
    }

    private void Drive(ulong[] userIDs, int port, Tally tally)
    {
        List<LoadPlayer> players = [];
        var clock = Stopwatch.StartNew();
        bool joined = false;
        try
        {
            while (!_stopping)
            {
                double due = Math.Min(clock.Elapsed.TotalSeconds * JoinsPerSecond / Threads, userIDs.Length);
                if (players.Count < due)
                {
                    players.Add(new LoadPlayer(userIDs[players.Count], port, tally));
                }
                else if (!joined && players.Count == userIDs.Length && players.TrueForAll(p => p.IsPlaying))
                {
                    joined = true;
                    OnThreadJoined();
                }

                RunPass(players);
                Thread.Sleep(1);
            }

            players.ForEach(player => tally.CountSilence(player.SinceFrame));
        }
        finally
        {
            players.ForEach(player => player.Dispose());
        }
    }

    private void OnThreadJoined()
    {
        if (Interlocked.Decrement(ref _threadsJoining) == 0)
        {
            _allPlaying.SetResult();
        }
    }

    private static void RunPass(List<LoadPlayer> players)
    {
        long now = Stopwatch.GetTimestamp();
        foreach (LoadPlayer player in players)
        {
            if (player.TimesFrames)
            {
                player.Poll();
            }

            player.Update(now);
        }
    }
}
