using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Sample.Backend;

/// <summary>Keys the real app from its first start to a match's results, on a virtual screen.</summary>
internal sealed class UnattendedMatch(
    VirtualScreen screen, ChildProcess app, WatchedOutput output, CancellationToken stop)
{
    public const int DefaultSeconds = 10;

    // What it goes by: a main button, the rim of the zone, the first seat's disc, and a disc's speed on this screen.
    private const int Gold = 0xFFC83D;
    private const int ZoneColor = 0xFFF0C2;
    private const int OwnColor = 0xFF647E;
    private const float PixelsPerSecond = 260;

    // Each game's own, by its backend's name less ".Backend", so that a copy of the sample leaves the sample's alone.
    private static readonly string Folder = Path.Combine(
        Artifacts.ScreenshotFolder,
        typeof(UnattendedMatch).Assembly.GetName().Name!.Replace(".Backend", "", StringComparison.Ordinal),
        "play");

    /// <exception cref="IOException">A tool is missing, or the app did not get to the results.</exception>
    public static void Play(string[] appArguments, int seconds, CancellationToken stop)
    {
        Console.WriteLine($"""
            There is no display, so a match of {seconds} s is played unattended on a virtual screen, by an app that
            starts afresh in a temporary data folder (not {AppInfo.DataFolderVariable}) and takes its language from LANG.
            """);
        KeepPrevious(Folder);
        using var data = new TempFolder();
        using var screen = new VirtualScreen();
        var output = new WatchedOutput(Artifacts.OpenLog("app"));
        using var app = ChildProcess.StartProject(
            PlayCommand.AppProject,
            appArguments,
            [("DISPLAY", screen.Display), (AppInfo.DataFolderVariable, data.Path)],
            output);
        try
        {
            new UnattendedMatch(screen, app, output, stop).Play(seconds);
            Console.WriteLine($"Screenshots are in {Folder}");
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            // Ctrl-C also reaches the screen and the app, so any step may be the one that notices.
        }
    }

    /// <summary>
    /// Moves the last run's screenshots from the folder to FOLDER.previous, in place of the run before, so that the
    /// folder holds only this run's.
    /// </summary>
    internal static void KeepPrevious(string folder)
    {
        string previous = folder + ".previous";
        if (Directory.Exists(folder))
        {
            if (Directory.Exists(previous))
            {
                Directory.Delete(previous, recursive: true);
            }

            Directory.Move(folder, previous);
        }
    }

    private void Play(int seconds)
    {
        WaitFor("its download notice", () => screen.Capture().Area(840, 465, 10, 10).All(p => p.IsNear(Gold, 50)));
        Look("1-loading");

        screen.PressKey("Return");
        WaitForScreen("MenuScreen");
        Look("2-menu");

        screen.PressKey("Return");
        WaitForScreen("MatchmakingScreen");
        Look("3-matchmaking");

        WaitForScreen("MatchScreen");
        WaitFor("the arena", () => ChaseZone() || output.HasSaid("ResultsScreen opened"));
        Look("4-match");

        WaitForScreen("ResultsScreen", meanwhile: () => ChaseZone(), extraSeconds: seconds);
        Look("5-results");
    }

    /// <summary>Presses the keys for as long as the way to the zone takes. False if there is no match to see.</summary>
    private bool ChaseZone()
    {
        Screenshot shot = screen.Capture();
        if (Locate(shot, ZoneColor) - Locate(shot, OwnColor) is not { } way)
        {
            return false;
        }

        screen.HoldKey(way.X < 0 ? "Left" : "Right", Math.Abs(way.X) / PixelsPerSecond);
        screen.HoldKey(way.Y < 0 ? "Up" : "Down", Math.Abs(way.Y) / PixelsPerSecond);

        // The disc drifts on for a moment.
        Pause(0.3);
        return true;
    }

    /// <summary>The middle of all that has the colour, within the arena's part of the screen.</summary>
    private static Vector2? Locate(Screenshot shot, int color)
    {
        Vector2[] found =
        [
            .. from x in Enumerable.Range(280, 970)
               from y in Enumerable.Range(105, 545)
               where shot[x, y].IsNear(color)
               select new Vector2(x, y),
        ];
        return found.Length == 0 ? null : found.Aggregate(Vector2.Add) / found.Length;
    }

    private void WaitForScreen(string name, Action? meanwhile = null, int extraSeconds = 0) =>
        WaitFor($"its {name}", () => output.HasSaid($"{name} opened"), meanwhile, extraSeconds);

    private void WaitFor(string what, Func<bool> isThere, Action? meanwhile = null, int extraSeconds = 0)
    {
        try
        {
            Wait.Until(isThere, Pump, Wait.Deadline + TimeSpan.FromSeconds(extraSeconds));
        }
        catch (TimeoutException)
        {
            throw new IOException($"the app never showed {what}; its log is in {Artifacts.LogFolder}");
        }

        void Pump()
        {
            meanwhile?.Invoke();
            Pause(0.2);
            if (app.HasExited)
            {
                throw new IOException($"the app has exited: {output.LastLine}");
            }
        }
    }

    /// <summary>Takes a screenshot once the screen has faded in.</summary>
    private void Look(string name)
    {
        Pause(1);
        screen.Capture().Save(Path.Combine(Folder, $"{name}.png"));
    }

    private void Pause(double seconds)
    {
        stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(seconds));
        stop.ThrowIfCancellationRequested();
    }
}
