using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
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

    [Fact]
    public void Texts_from_the_server_however_long_keep_to_their_places_and_the_window_to_its_pace()
    {
        // Status texts of 1,200 characters, a notice title of a million and a notice message of eight million: laid out
        // whole, the message alone froze the window for over 40 s.
        string init = _server.Root["init.txt"];
        JsonObject english = JsonNode.Parse(File.ReadAllText(init))!["lang"]!["en"]!.AsObject();
        foreach (string key in english.Select(text => text.Key).Where(key => key.StartsWith("loadInfo.")).ToList())
        {
            english[key] = Words(1_200);
        }

        english["downloadNotiy.title"] = Words(1_000_000).Replace(" ", "");
        english["downloadNotiy.downloadSizeText"] = "{0}: " + Words(8_000_000);
        var plain = new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        File.WriteAllText(init, english.Root.ToJsonString(plain));

        // The sample's video and the still before it have lights of their own where the texts ran on; this one is dark.
        ChildProcess.Run("ffmpeg", [
            "-nostdin", "-y", "-filter_complex", "color=0x0B0922:320x180:10:2", "-preset", "ultrafast",
            Directory.GetFiles(_server.Root["Videos"]).Single(),
        ]);
        _device.StartApp(_server.Url);
        _device.See("long-texts", Sights.DownloadNotice);
        Screenshot shot = Screen.Capture();

        // Where the texts ran on: between the notice and the bar, and left of the notice at the title's height. The
        // texts are near white, and the still's lights are not.
        Assert.DoesNotContain(shot.Area(360, 545, 540, 40), pixel => pixel is { R: > 170, G: > 170, B: > 170 });
        Assert.DoesNotContain(shot.Area(0, 292, 300, 30), pixel => pixel is { R: > 170, G: > 170, B: > 170 });

        // The window goes on drawing frames.
        Screen.WaitFor(later => !later.Area(0, 0, later.Width, later.Height).SequenceEqual(shot.Area(0, 0, 1280, 720)));
        _device.CloseApp();
    }

    private static string Words(int length)
    {
        const string words = "Checking the long status text as a user would see it ";
        return string.Concat(Enumerable.Repeat(words, (length / words.Length) + 1))[..length];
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
