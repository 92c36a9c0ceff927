/*
 * Starts the showcase as a separate process on a virtual screen and judges it from outside, by
 * pixels, output lines, exit codes and the ffmpeg processes left running. Tests that show the
 * video write the clip first, then start the program with the folder as its argument. Since
 * drawing runs on its own time, nearly every check waits for a sight to appear, and each input is
 * sent only after the sight before it has been seen.
 */
namespace Tickroom.Desktop.Tests;

/// <summary>Runs the showcase program on a virtual screen and looks at its pixels.</summary>
public sealed class WindowTests : IDisposable
{
    private const string Project = "Tickroom.WindowScene";
    private const int Board = 0x202838;
    private const int White = 0xFFFFFF;
    private const int VideoGreen = 0x00FF00;

    /// <summary>
    /// Spots of the 1280 by 720 scene, with colours as 0xRRGGBB. Additive drawing adds to the board
    /// and stops at 0xFF: blue over 0x202838 gives 0x2028FF, red gives 0xFF2838. The video spot
    /// lies in the clip's lower half, which is green in every frame, so it holds whichever frame is
    /// showing.
    /// </summary>
    private static readonly (string What, int X, int Y, int Color)[] Expected =
    [
        ("picture, top left", 60, 60, 0xFF0000),
        ("picture, clear top right", 140, 60, Board),
        ("picture, bottom", 100, 140, 0x0000FF),
        ("fine stripes, mipmapped", 301, 100, 0x404040),
        ("grayscale override", 460, 60, 0x4C4C4C),
        ("additive and tiled", 725, 75, 0x2028FF),
        ("second tile", 725, 40, 0xFF2838),
        ("clipped", 610, 40, Board),
        ("driven colour", 1100, 100, 0x008080),
        ("panel outline", 1100, 29, White),
        ("outside a round panel", 1030, 30, Board),
        ("stem of the H", 74, 330, 0xFFD040),
        ("outline of the H", 63, 330, 0xC00000),
        ("between the stems", 100, 335, Board),
        ("一, its bar", 300, 297, White),
        ("一, above its bar", 300, 260, Board),
        ("十, its bar", 460, 293, White),
        ("十, its stem", 500, 260, White),
        ("十, beside its stem", 460, 260, Board),
        ("decoded video", 640, 650, VideoGreen),
    ];

    private readonly TempFolder _folder = new();
    private readonly VirtualScreen _screen = new();

    /// <summary>
    /// DecodersOf searches command lines for this path, so the tests must ask for the same path
    /// that the program plays from its folder.
    /// </summary>
    private string Video => _folder["Video.mp4"];

    public void Dispose()
    {
        _screen.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_scene_is_drawn_moves_and_answers_to_the_pointer_the_keyboard_and_a_resize()
    {
        Clips.Write(Video);
        using ChildProcess app = _screen.Start(Project, [_folder.Path]);

        // A screenshot may hold parts of two successive frames, the very first among them, so the spots are judged on
        // one that has them all; when none comes, the last look says which are amiss.
        Screenshot shot = _screen.Capture();
        try
        {
            shot = _screen.WaitFor(shot => Misses(shot).Count == 0);
        }
        catch (TimeoutException)
        {
            // An empty list here means that the scene became complete just after the deadline; the
            // test then goes on with this later shot.
            Assert.Empty(Misses(shot = _screen.Capture()));
        }

        // The skeleton's hand circles, and the frame counter's text changes.
        _screen.WaitFor(shot => shot[950, 100].IsNear(0xFFA500));
        // Asking for the board's colour at the first spot as well proves that the hand has left
        // it, not merely that both spots are orange.
        _screen.WaitFor(shot => shot[850, 100].IsNear(0xFFA500) && shot[950, 100].IsNear(Board));
        _screen.WaitFor(later => !later.Area(400, 430, 480, 40).SequenceEqual(shot.Area(400, 430, 480, 40)));

        _screen.MovePointer(1040, 300);
        // The button's green rises above 0xB0 under the pointer and falls below 0x90 while
        // pressed. Waiting for the pressed look before the release makes sure that the program has
        // seen the press; the panel changes colour only as the click's result.
        _screen.WaitFor(shot => shot[1040, 300].G > 0xB0);
        _screen.PointerDown();
        _screen.WaitFor(shot => shot[1040, 300].G < 0x90);
        _screen.PointerUp();
        _screen.WaitFor(shot => shot[1100, 100].IsNear(0xE040E0));

        _screen.ResizeWindow("Showcase", 640, 360);
        // Half the window size halves the coordinates: the panel spot 1100, 100 moves to 550, 50
        // and the video spot 640, 650 to 320, 325.
        _screen.WaitFor(shot => shot[550, 50].IsNear(0xE040E0) && shot[320, 325].IsNear(VideoGreen));

        _screen.MovePointer(10, 10);
        _screen.PressKey("Return");
        Assert.Equal(0, app.WaitForExit());
        Wait.Until(() => Clips.DecodersOf(Video).Count == 0);
    }

    /// <summary>
    /// A program that ends itself on TERM returns 0, while one killed outright is reported as 128
    /// plus signal number 9, which is 137, and gets no chance to clean up.
    /// </summary>
    [Theory]
    [InlineData("TERM", 0)]
    [InlineData("KILL", 137)]
    public void No_decoder_outlives_the_program(string signal, int exitCode)
    {
        Clips.Write(Video);
        using ChildProcess app = _screen.Start(Project, [_folder.Path]);
        _screen.WaitFor(shot => shot[640, 650].IsNear(VideoGreen));
        // Without a decoder seen running first, the final count of zero would prove nothing.
        Wait.Until(() => Clips.DecodersOf(Video).Count > 0);

        app.Signal(signal);

        Assert.Equal(exitCode, app.WaitForExit());
        Wait.Until(() => Clips.DecodersOf(Video).Count == 0);
    }

    [Fact]
    public void A_minimised_window_goes_on_running_frames()
    {
        Clips.Write(Video);
        using ChildProcess app = _screen.Start(Project, [_folder.Path]);
        _screen.WaitFor(shot => shot[640, 650].IsNear(VideoGreen));

        _screen.MarkMinimised("Showcase");

        // Twice round, since a frame or two may have been under way.
        for (int turn = 0; turn < 2; turn++)
        {
            // Seeing the hand at one spot and then at the other takes movement, which a frozen
            // last picture could not show.
            _screen.WaitFor(shot => shot[950, 100].IsNear(0xFFA500) && shot[850, 100].IsNear(Board));
            _screen.WaitFor(shot => shot[850, 100].IsNear(0xFFA500) && shot[950, 100].IsNear(Board));
        }
    }

    [Fact]
    public void Without_ffmpeg_the_player_reports_it_and_the_rest_is_drawn()
    {
        // The clip is made with the test's own PATH. The program's PATH then holds only the folder
        // with the clip, where no ffmpeg can be found.
        Clips.Write(Video);
        using ChildProcess app = _screen.Start(Project, [_folder.Path], ("PATH", _folder.Path));

        Assert.Contains("needs ffmpeg", app.WaitForLine("Video failed"));
        _screen.WaitFor(shot => shot[60, 60].IsNear(0xFF0000));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":59999")]
    public void Without_a_display_it_says_so_in_one_line_and_fails(string? display)
    {
        using var app = ChildProcess.StartProject(Project, [_folder.Path], [("DISPLAY", display)]);

        Assert.Equal(1, app.WaitForExit());
        // Single fails on a second line, so a stack trace after the message would fail the test
        // too.
        Assert.StartsWith("Cannot open a window", Assert.Single(app.Lines));
    }

    /// <summary>
    /// Gives each spot that is off with the colour found there, so the list serves both as the
    /// condition to wait on and as the failure message.
    /// </summary>
    private static List<string> Misses(Screenshot shot) =>
    [
        .. Expected.Where(spot => !shot[spot.X, spot.Y].IsNear(spot.Color))
            .Select(spot => $"{spot.What}: {shot[spot.X, spot.Y]}"),
    ];
}
