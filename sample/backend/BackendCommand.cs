/*
 * Runs the sample backend for a person to play against, printing its addresses and the scores
 * until a stop is asked for.
 */
namespace Tickroom.Sample.Backend;

/// <summary>Serves the sample on loopback until it is told to stop.</summary>
internal static class BackendCommand
{
    public static async Task<int> RunAsync(LobbyOptions options, CancellationToken stop)
    {
        await using SampleBackend backend = await SampleBackend.StartAsync(options, Artifacts.OpenLog("game-server"));
        backend.PrintResults();
        Console.WriteLine($"lobby:       {SampleBackend.LobbyAddress(backend.Lobby.Port)}");
        Console.WriteLine($"game server: 127.0.0.1:{backend.Host.Port} (UDP, process {backend.Host.Process.Id})");
        Console.WriteLine($"file server: {backend.Files.Url}");
        Console.WriteLine($"logs:        {Artifacts.LogFolder}");
        Console.WriteLine($"Play with ./run.sh app -hotupdateAddr {backend.Files.Url}; Ctrl-C stops the backend.");

        // The delay ends only by cancellation, so a stop leads to exit code 0, while a game server
        // that exits first makes this call throw.
        await backend.ServeAsync(until: Task.Delay(Timeout.Infinite, stop), stop);
        return 0;
    }
}
