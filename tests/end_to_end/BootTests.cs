using Tickroom.Sample.Backend;

namespace Tickroom.EndToEnd.Tests;

/// <summary>The real app in its window, against the packed sample on a static file server.</summary>
public sealed class BootTests : IDisposable
{
    private readonly ScriptedHttpServer _server = new();
    private readonly Device _device = new();
    private readonly TaskCompletionSource _finishDownload = new();

    public BootTests()
    {
        Packer.Pack(_server.Root.Path, _server.Url);

        // On loopback a download is over between two frames, so the largest asset stops half-way until it is let go.
        FileInfo largest = new DirectoryInfo(_server.Root["Assets/content"]).GetFiles().MaxBy(file => file.Length)!;
        _server.Script(
            $"Assets/content/{largest.Name}",
            new HttpScript { StopAfter = (int)largest.Length / 2, ResumeWhen = _finishDownload.Task });
    }

    private VirtualScreen Screen => _device.Screen;

    public void Dispose()
    {
        _device.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_first_start_downloads_the_game_in_plain_sight_and_a_second_goes_straight_to_it()
    {
        _device.StartApp(_server.Url);
        _device.See("1-intro", Sights.Intro);
        _device.See("2-download-notice", Sights.DownloadNotice);

        Screen.PressKey("Return");
        _device.See("3-creature", shot => Sights.CreatureLength(shot) is > 2 and < 10);

        _finishDownload.SetResult();
        _device.See("4-main-scene", Sights.Title);
        _device.CloseApp();

        _server.Reset();
        _device.StartApp(_server.Url);
        _device.App.WaitForLine("LoadCompleted");
        Screen.WaitFor(Sights.Title);
        _device.CloseApp();
        Assert.Equal(["init.txt", "Dlls/Android/md5formd5s.md5", "Assets/catalog.sha256"], _server.RequestedPaths);
    }

    [Fact]
    public void The_background_video_runs_through_the_scene_change()
    {
        // In place of the sample's video, one that tells its own time: green wipes over blue at 8 pixels a second.
        ChildProcess.Run("ffmpeg", [
            "-nostdin", "-y", "-filter_complex",
            "color=blue:320x180:10:160[under];color=lime:320x180:10:160[over];[under][over]overlay=x='2*t-w'",
            "-preset", "ultrafast", "-g", "10", Directory.GetFiles(_server.Root["Videos"]).Single(),
        ]);
        _device.StartApp(_server.Url);
        Screen.WaitFor(Sights.DownloadNotice);
        Screen.PressKey("Return");
        int reached = WipeIn(Screen.WaitFor(shot => WipeIn(shot) >= 32))!.Value;

        _finishDownload.SetResult();
        Screen.WaitFor(shot => GoesOn(shot) && Sights.Title(shot));
        int atTitle = reached;
        Screen.WaitFor(shot => GoesOn(shot) && reached > atTitle);
        _device.CloseApp();

        bool GoesOn(Screenshot shot)
        {
            int? wipe = WipeIn(shot);
            Assert.True(wipe.HasValue, "The video left the screen");
            Assert.True(wipe >= reached, $"The video went back from {reached} to {wipe}");
            reached = wipe.Value;
            return true;
        }
    }

    /// <summary>The green pixels of a row that neither scene draws on; null unless the video alone fills it.</summary>
    private static int? WipeIn(Screenshot shot)
    {
        Pixel[] row = [.. shot.Area(0, 340, shot.Width, 1)];
        return row[0].IsNear(0x00FF00, tolerance: 40) && row[^1].IsNear(0x0000FF) && row[640].R < 12
            ? row.Count(pixel => pixel.G > pixel.B)
            : null;
    }
}
