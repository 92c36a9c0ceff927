/*
 * Runs one match of bots on a game server of its own and turns what went wrong into an exit code.
 * PlayAsync starts the server and the bots, prints the scores from the highest down and collects
 * the faults before both are disposed. RunAsync then adds the errors found in the logs, prints
 * every fault and returns 1 if there is one, otherwise 0.
 */
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>Plays one match of bots from the login to the room's end, and checks what they saw.</summary>
internal static class MatchCommand
{
    public const int DefaultSeconds = 10;

    /// <exception cref="ArgumentException">An option is unknown or out of range.</exception>
    public static LobbyOptions ReadOptions(string[] arguments)
    {
        var options = new CommandOptions(arguments, "--players", "--seconds");
        return new LobbyOptions
        {
            RoomSize = options.Number("--players", ZoneRules.MaxPlayers, 1, ZoneRules.MaxPlayers),
            MatchSeconds = options.Number("--seconds", DefaultSeconds, 1, ZoneRules.MaxSeconds),
        };
    }

    public static async Task<int> RunAsync(LobbyOptions lobby, CancellationToken stop)
    {
        BuildCheck.Ensure();
        (List<string> faults, uint framesPlayed) = await PlayAsync(lobby, stop);

        // Counted once the game server has exited, when all that it wrote has been read.
        if (RunReport.ErrorCount is > 0 and var errors)
        {
            faults.Add($"the logs of this match hold {RunReport.Lines(errors)}");
        }

        faults.ForEach(fault => Console.Error.WriteLine($"tickroom: {fault}"));
        if (faults.Count > 0)
        {
            // Program prints the logs only after exit code 0 or an exception, so a failed match
            // has to print them here.
            RunReport.PrintLogs(Console.Error);
            return 1;
        }

        Console.WriteLine($"Every bot played all {framesPlayed} frames and ended in the server's state.");
        return 0;
    }

    private static async Task<(List<string> Faults, uint FramesPlayed)> PlayAsync(
        LobbyOptions lobby, CancellationToken stop)
    {
        await using GameServerHost host =
            await GameServerHost.StartAsync(FreePort.Next(), Artifacts.OpenLog("match-game-server"));
        // Declared after the host, the match is disposed before it.
        using var match = new BotMatch(host, lobby);
        Console.WriteLine($"Playing a match of {lobby.MatchSeconds} s with {lobby.RoomSize} bots...");
        await match.PlayAsync(stop);

        foreach ((string name, PlayerResult result) in match.Results.Values.OrderByDescending(r => r.Result.Score))
        {
            Console.WriteLine($"  {name,-10}{result.Score,5}");
        }

        List<string> faults = [.. match.FindFaults()];
        if (host.Exited.IsCompleted)
        {
            // It goes to the front, so that the exit is read before the faults that may follow
            // from it.
            faults.Insert(0, $"the game server has exited during the match, with code {host.Process.ExitCode}");
        }

        // The count is the first bot's, or 0 when that bot has no game.
        return (faults, match.Bots[0].Client.Game?.FramesPlayed ?? 0);
    }
}
