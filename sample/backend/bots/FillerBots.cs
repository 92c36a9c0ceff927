using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>Keeps enough bots waiting in the lobby to fill a room. Each plays one match and goes.</summary>
internal sealed class FillerBots : IAsyncDisposable
{
    // Not every frame, or a lobby that refuses bots would be hammered with new ones.
    private const uint SweepIntervalMS = 1000;

    private readonly List<Bot> _bots = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly int _lobbyPort;
    private readonly int _waitingWanted;
    private readonly Task _loop;
    private uint _sinceSweepMS = SweepIntervalMS;
    private int _made;

    public FillerBots(int lobbyPort, int waitingWanted)
    {
        _lobbyPort = lobbyPort;
        _waitingWanted = waitingWanted;
        _loop = BotLoop.RunAsync(Update, _stop.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        Parallel.ForEach(_bots, bot => bot.Dispose());
    }

    private bool Update(uint deltaTimeMS)
    {
        _bots.ForEach(bot => bot.Update(deltaTimeMS));
        if ((_sinceSweepMS += deltaTimeMS) >= SweepIntervalMS)
        {
            _sinceSweepMS = 0;
            Sweep();
        }

        return true;
    }

    private void Sweep()
    {
        foreach (Bot done in _bots.FindAll(bot => bot.IsDone))
        {
            _bots.Remove(done);
            done.Dispose();
        }

        int waiting = _bots.Count(bot => bot.Client.Phase is ZonePhase.LoggingIn or ZonePhase.Matching);
        for (; waiting < _waitingWanted; waiting++)
        {
            _bots.Add(new Bot(Bot.NameFor(_made++), _lobbyPort, isFiller: true));
        }
    }
}
