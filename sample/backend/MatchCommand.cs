using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>Plays one match of bots from the login to the room's end, and checks what they saw.</summary>
internal static class MatchCommand
{
    public static async Task<int> RunAsync(string[] arguments, CancellationToken stop)
    {
        var options = new CommandOptions(arguments, "--players", "--seconds");
        var lobby = new LobbyOptions
        {
            RoomSize = options.Number("--players", ZoneRules.MaxPlayers, 1, ZoneRules.MaxPlayers),
            MatchSeconds = options.Number("--seconds", 10, 1, ZoneRules.MaxSeconds),
        };

        await using GameServerHost host =
            await GameServerHost.StartAsync(FreePort.Next(), Artifacts.OpenLog("match-game-server"));
        using var match = new BotMatch(host, lobby);
        Console.WriteLine($"Playing a match of {lobby.MatchSeconds} s with {lobby.RoomSize} bots...");
        await match.PlayAsync(stop);

        foreach ((string name, PlayerResult result) in match.Results.Values.OrderByDescending(r => r.Result.Score))
        {
            Console.WriteLine($"  {name,-10}{result.Score,5}");
        }

        List<string> faults = [.. match.FindFaults()];
        faults.ForEach(fault => Console.Error.WriteLine($"tickroom: {fault}"));
        if (faults.Count > 0)
        {
            return 1;
        }

        Console.WriteLine(
            $"Every bot played all {match.Bots[0].Client.Game!.FramesPlayed} frames and ended in the server's state.");
        return 0;
    }
}
