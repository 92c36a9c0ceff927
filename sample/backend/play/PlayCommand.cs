/*
 * Plays the sample from one command: RunAsync starts the backend, then either opens the app in a
 * window or, without a display, has UnattendedMatch play one match. The app learns the backend's
 * file address from its arguments, so the backend must be up first. It is also disposed last,
 * after the app.
 */
using Tickroom.Engine;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>Starts the backend and the app, and stops both when either ends.</summary>
internal static class PlayCommand
{
    public const string AppProject = "Tickroom.App";

    /// <summary>
    /// Only Linux is asked for DISPLAY, and an empty value counts as none; other systems are taken
    /// to have a screen.
    /// </summary>
    private static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <exception cref="ArgumentException">An option is unknown or out of range.</exception>
    public static LobbyOptions ReadOptions(string[] arguments) =>
        SampleBackend.ReadOptions(arguments, HasDisplay ? ZoneRules.DefaultSeconds : UnattendedMatch.DefaultSeconds);

    public static async Task<int> RunAsync(LobbyOptions options, CancellationToken stop)
    {
        await using SampleBackend backend = await SampleBackend.StartAsync(options, Artifacts.OpenLog("game-server"));
        string[] appArguments = ["-hotupdateAddr", backend.Files.Url];
        if (HasDisplay)
        {
            await PlayInWindowAsync(backend, appArguments, stop);
        }
        else
        {
            backend.PrintResults();
            // Blocks until the match is over or stopped, unlike the awaited window path.
            UnattendedMatch.Play(appArguments, options.MatchSeconds, stop);
        }

        return 0;
    }

    private static async Task PlayInWindowAsync(SampleBackend backend, string[] appArguments, CancellationToken stop)
    {
        // Disposing kills it, which is safe at any moment: a phone does it all the time.
        using var app = ChildProcess.StartProject(AppProject, appArguments, log: Artifacts.OpenLog("app"));
        Console.WriteLine($"""
            Opening the app. Close its window or press Ctrl-C to stop everything. Logs are in {Artifacts.LogFolder}.
            For a second player, run this in another terminal and press Play in both windows within a few seconds:
              {AppInfo.DataFolderVariable}=artifacts/data2 ./run.sh app {string.Join(' ', appArguments)}
            """);

        await backend.ServeAsync(until: app.Process.WaitForExitAsync(stop), stop);
        // After Ctrl-C the exit code is ignored, as the app may have been stopped by it too.
        // Otherwise 0, a closed window, ends quietly and any other code becomes an error.
        if (!stop.IsCancellationRequested && app.WaitForExit() is not 0 and var exitCode)
        {
            throw new IOException($"the app has exited with code {exitCode}: {app.LastError ?? "see its log"}");
        }
    }
}
