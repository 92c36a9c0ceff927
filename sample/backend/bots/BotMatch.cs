using System.Collections.Concurrent;
using Tickroom.Game;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>One match of bots on a game server, with a lobby of its own.</summary>
public sealed class BotMatch : IDisposable
{
    // Beyond the match itself: enough for a room that starts without its unready and waits out its close.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly ConcurrentDictionary<ulong, (string Name, PlayerResult Result)> _results = new();
    private readonly GameServerHost _host;
    private readonly LobbyOptions _options;
    private readonly Lobby _lobby;
    private volatile bool _roomFinished;

    public BotMatch(GameServerHost host, LobbyOptions options)
    {
        _host = host;
        _options = options;
        _lobby = new Lobby(host, options);
        _lobby.ResultReported += (userID, name, result) => _results[userID] = (name, result);
        host.Reported += report => _roomFinished |= report.MsgType == G2SMsgType.GameFinished;
        Bots = [.. Enumerable.Range(0, options.RoomSize).Select(i => new Bot(Bot.NameFor(i), _lobby.Port, false))];
    }

    public IReadOnlyList<Bot> Bots { get; }

    /// <summary>The server's word, by user ID.</summary>
    public IReadOnlyDictionary<ulong, (string Name, PlayerResult Result)> Results => _results;

    /// <summary>Plays until the room is gone and the bots are done, or until that is long overdue.</summary>
    /// <param name="everyFrame">Runs on the bots' thread, after they have been updated.</param>
    public async Task PlayAsync(CancellationToken stop, Action? everyFrame = null)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(TimeSpan.FromSeconds(_options.MatchSeconds) + Patience);
        await BotLoop.RunAsync(Frame, limit.Token);

        bool Frame(uint deltaTimeMS)
        {
            foreach (Bot bot in Bots)
            {
                bot.Update(deltaTimeMS);
            }

            everyFrame?.Invoke();
            return !_host.Exited.IsCompleted && !(_roomFinished && Bots.All(bot => bot.IsDone));
        }
    }

    /// <summary>Nothing if the room ended and every bot played every frame up to the server's final state.</summary>
    public IEnumerable<string> FindFaults()
    {
        if (!_roomFinished)
        {
            yield return "the game server has not reported the end of the room";
        }

        for (int i = 0; i < Bots.Count; i++)
        {
            if (FaultOf(Bots[i].Client) is { } fault)
            {
                yield return $"{Bot.NameFor(i)} {fault}";
            }
        }
    }

    public void Dispose()
    {
        Parallel.ForEach(Bots, bot => bot.Dispose());
        _lobby.Dispose();
    }

    public bool AgreesWithServer(ZoneClientGame game) =>
        _results.Count == Bots.Count
        && _results.All(r => game.Arena.DiscOf(r.Key) is { } disc && PlayerResult.Of(disc) == r.Value.Result);

    private string? FaultOf(ZoneClient client) => client.Game switch
    {
        not { IsOver: true } => $"did not reach the last frame (phase {client.Phase}, failure {client.Failure})",
        var game when game.FramesPlayed != game.currentFrame =>
            $"played only the last {game.FramesPlayed} of {game.currentFrame} frames",
        var game when !AgreesWithServer(game) => "did not end in the server's state",
        _ => null,
    };
}
