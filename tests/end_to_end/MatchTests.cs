/*
 * Plays the sample game from outside: real processes, key presses on a virtual screen, and waits
 * for certain pixels or output lines. The first test hosts the backend in the test process and
 * points the app at its address, so it can also read the reported results and take the backend
 * away. The other two start the backend's own play command as a child process and judge it by its
 * exit code and the files it leaves. Each wait must see its screen before the next key is pressed,
 * or the key would go to the wrong screen.
 */
using System.Collections.Concurrent;
using Tickroom.Engine;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;

namespace Tickroom.EndToEnd.Tests;

/// <summary>The real app in its window, played by its keyboard against the whole sample backend.</summary>
public sealed class MatchTests
{
    private const string Backend = "Tickroom.Sample.Backend";

    [Fact]
    public async Task A_first_start_leads_through_a_steered_match_to_the_results_and_a_lost_lobby_to_the_menu()
    {
        using var log = new LogCapture();
        using var device = new Device();
        var options = new LobbyOptions { MatchSeconds = 8, FillAfter = TimeSpan.Zero };
        await using SampleBackend backend = await SampleBackend.StartAsync(options, TextWriter.Null);
        var results = new ConcurrentQueue<(string Name, PlayerResult Result)>();
        // Enqueued from the backend while the test thread polls the count, hence the concurrent
        // queue.
        backend.Lobby.ResultReported += (_, name, result) => results.Enqueue((name, result));

        device.StartApp(backend.Files.Url);
        device.Screen.WaitFor(Sights.DownloadNotice);
        device.Screen.PressKey("Return");
        device.See("5-menu", Sights.Menu);

        // Held from before the match, so that a slow machine takes nothing from the time in which they steer.
        device.Screen.KeyDown("Up");
        device.Screen.KeyDown("a");
        device.Screen.PressKey("Return");
        device.See("6-match", Sights.Match);
        device.See("7-results", Sights.Results);

        // Shoves alone could move the disc a little, but not from its seat into that corner.
        Wait.Until(() => results.Count == options.RoomSize);
        PlayerResult own = results.Single(player => player.Name.StartsWith("Guest")).Result;
        // A disc's centre can come no nearer to a wall than its radius, so both coordinates equal
        // to the radius mean that it was steered fully into the corner where both are smallest.
        Assert.Equal((Disc.Radius, Disc.Radius), (own.X, own.Y));

        device.Screen.PressKey("Return");
        device.Screen.WaitFor(Sights.Match);
        Assert.DoesNotContain(device.App.Lines, line => line.Contains("[Error]") || line.Contains("Exception"));

        // Ends the backend while the app is still in its second match. The await using disposes it
        // once more at the end, so disposal has to bear a second call.
        await backend.DisposeAsync();
        device.See("8-lobby-lost", shot => Sights.Menu(shot) && Sights.FailureBanner(shot));
    }

    [Fact]
    public void The_windows_close_button_ends_the_play_command()
    {
        using var temp = new TempFolder();
        using var screen = new VirtualScreen();
        using ChildProcess play = screen.Start(
            Backend, ["play", "--port", "0"], (AppInfo.DataFolderVariable, temp["data"]), ("TMPDIR", temp.Path));
        screen.WaitFor(Sights.DownloadNotice);

        screen.CloseWindow("Tickroom");

        Assert.True(play.WaitForExit() == 0, play.ToString());
        // TMPDIR points the command at this folder, so a temporary folder it failed to remove
        // would show up here.
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path, "tickroom*"));
    }

    [Fact]
    public void Without_a_display_the_play_command_plays_by_itself_and_leaves_only_screenshots()
    {
        using var temp = new TempFolder();
        using var play = ChildProcess.StartProject(
            Backend,
            ["play", "--port", "0", "--seconds", "2"],
            [("DISPLAY", null), ("TMPDIR", temp.Path), ("TICKROOM_SCREENSHOT_DIR", Device.ScreenshotFolder)]);

        Assert.True(play.WaitForExit(5 * Wait.Deadline) == 0, play.ToString());
        string folder = play.WaitForLine("Screenshots are in ")["Screenshots are in ".Length..];
        Assert.Equal(Path.Combine(Device.ScreenshotFolder, "Tickroom.Sample", "play"), folder);
        Assert.Equal(5, Directory.GetFiles(folder, "*.png").Length);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path, "tickroom*"));
    }
}
