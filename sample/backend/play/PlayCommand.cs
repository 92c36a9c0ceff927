using System.Diagnostics;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>Starts the backend and the app, and stops both when either ends.</summary>
internal static class PlayCommand
{
    public const string DataFolderVariable = "TICKROOM_DATA_DIR";

    private static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static async Task<int> RunAsync(string[] arguments, CancellationToken stop)
    {
        int seconds = HasDisplay ? ZoneRules.DefaultSeconds : UnattendedMatch.DefaultSeconds;
        LobbyOptions options = SampleBackend.ReadOptions(arguments, seconds);
        await using SampleBackend backend = await SampleBackend.StartAsync(options, Artifacts.OpenLog("game-server"));
        string[] appArguments = ["-hotupdateAddr", backend.Files.Url];
        if (HasDisplay)
        {
            await PlayInWindowAsync(backend, appArguments, stop);
        }
        else
        {
            backend.PrintResults();
            UnattendedMatch.Play(appArguments, options.MatchSeconds, stop);
        }

        return 0;
    }

    private static async Task PlayInWindowAsync(SampleBackend backend, string[] appArguments, CancellationToken stop)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DataFolderVariable)))
        {
            Environment.SetEnvironmentVariable(DataFolderVariable, Path.Combine(Artifacts.Folder, "data"));
        }

        TextWriter log = Artifacts.OpenLog("app");
        string? lastError = null;
        using Process app =
            DotnetProgram.Start(Artifacts.App, appArguments, log.WriteLine, line => log.WriteLine(lastError = line));
        Console.WriteLine($"""
            Opening the app. Close its window or press Ctrl-C to stop everything. Logs are in {Artifacts.LogFolder}.
            For a second player, run this in another terminal and press Play in both windows within a few seconds:
              {DataFolderVariable}=artifacts/data2 ./run.sh app {string.Join(' ', appArguments)}
            """);

        Task closed = app.WaitForExitAsync(CancellationToken.None);
        try
        {
            await backend.ServeAsync(until: closed, stop);
        }
        finally
        {
            // The app is safe to kill at any moment: a phone does it all the time.
            app.Kill(entireProcessTree: true);
            await closed;
        }

        if (app.ExitCode != 0 && !stop.IsCancellationRequested)
        {
            throw new IOException($"the app has exited with code {app.ExitCode}: {lastError ?? "see its log"}");
        }
    }
}
