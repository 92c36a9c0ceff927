using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tickroom.Automation;

/// <summary>
/// A private X display, with a real pointer and keyboard. It has no window manager, so a window of the
/// screen's size covers it exactly.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ChildProcess _server;

    public VirtualScreen(int width = 1280, int height = 720)
    {
        // The server picks a free display, prints its number when it is ready, and keeps its pixels in a file.
        try
        {
            _server = new ChildProcess("Xvfb", [
                "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-fbdir", _folder.Path,
                "-nolisten", "tcp", "-noreset", "-nocursor",
            ]);
        }
        catch (FileNotFoundException)
        {
            _folder.Dispose();
            throw;
        }

        string? Number() => _server.Lines.FirstOrDefault(line => int.TryParse(line, out _));
        Wait.Until(() => Number() is not null || _server.HasExited);
        Display = ":" + (Number() ?? throw new IOException($"No display from {_server}"));
    }

    /// <summary>The value for the DISPLAY variable.</summary>
    public string Display { get; }

    /// <summary>Starts a built project of this solution on this screen.</summary>
    public ChildProcess Start(
        string project, IEnumerable<string> arguments, params (string Name, string? Value)[] environment) =>
        ChildProcess.StartProject(project, arguments, [("DISPLAY", Display), .. environment]);

    /// <summary>The screen now. It may hold parts of two successive frames.</summary>
    public Screenshot Capture() => new(File.ReadAllBytes(_folder["Xvfb_screen0"]));

    /// <summary>
    /// The first screenshot that meets the condition. On giving up, the last one is saved for a look.
    /// </summary>
    public Screenshot WaitFor(
        Func<Screenshot, bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        Screenshot shot = Capture();
        try
        {
            Wait.Until(() => condition(shot = Capture()));
            return shot;
        }
        catch (TimeoutException)
        {
            string path = Path.Combine(Artifacts.ScreenshotFolder, $"gave-up-{Guid.NewGuid():N}.png");
            shot.Save(path);
            throw new TimeoutException($"Gave up waiting for {what}; the screen was {path}");
        }
    }

    public void MovePointer(int x, int y) => Xdotool("mousemove", $"{x}", $"{y}");

    public void PointerDown() => Xdotool("mousedown", "1");

    public void PointerUp() => Xdotool("mouseup", "1");

    /// <summary>
    /// The window samples the button once a frame, so the press is held for a while. A test that must not depend on
    /// the frame rate presses, waits to see the press, and then releases.
    /// </summary>
    public void Click(int x, int y) =>
        Xdotool("mousemove", $"{x}", $"{y}", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

    /// <param name="key">An X key name such as "Return", "Left" or "w". No press is too short to be seen.</param>
    public void PressKey(string key) => Xdotool("key", key);

    public void HoldKey(string key, double seconds) =>
        Xdotool("keydown", key, "sleep", seconds.ToString("F3", CultureInfo.InvariantCulture), "keyup", key);

    public void KeyDown(string key) => Xdotool("keydown", key);

    public void KeyUp(string key) => Xdotool("keyup", key);

    /// <summary>Gives the window with that title a new size, in the screen's top left corner.</summary>
    public void ResizeWindow(string title, int width, int height) =>
        Xdotool("search", "--name", title, "windowsize", "%1", $"{width}", $"{height}", "windowmove", "%1", "0", "0");

    /// <summary>Tells a window that it is minimised, as a window manager would, but leaves it to be seen.</summary>
    public void MarkMinimised(string title)
    {
        const int Iconic = 3;
        Xlib.SetProperty(Display, FindWindow(title), "WM_STATE", [Iconic, 0]);
    }

    /// <summary>Tells a window that its close button was pressed, as a window manager would.</summary>
    public void CloseWindow(string title) => Xlib.SendProtocol(Display, FindWindow(title), "WM_DELETE_WINDOW");

    public void Dispose()
    {
        // Asked rather than killed, so that it removes its socket.
        _server.Signal("TERM");
        _server.WaitForExit();
        _server.Dispose();
        _folder.Dispose();
    }

    private nint FindWindow(string title) =>
        nint.Parse(Xdotool("search", "--name", title)[0], CultureInfo.InvariantCulture);

    private IReadOnlyList<string> Xdotool(params string[] arguments) =>
        ChildProcess.Run("xdotool", arguments, [("DISPLAY", Display)]);
}
