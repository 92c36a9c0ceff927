using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>
/// The resizable native window that hosts an engine. A process has one, and uses it from its first thread.
/// <code>
/// using var window = DesktopWindow.Open("Tickroom");
/// using var engine = new GameEngine(window.Media, ...);
/// window.Run(engine, "Boot", BuildBootScene);
/// </code>
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private const int MinFramesPerSecond = 60;

    // After a stall, such as a dragged title bar, timers and motion go on instead of leaping.
    private const double MaxDeltaSeconds = 0.25;

    private readonly Painter _painter = new();
    private readonly DesktopMedia _media = new(SoundDevice.Open());

    private DesktopWindow()
    {
    }

    public IMediaBackend Media => _media;

    /// <summary>Opens the window. Where that is impossible it logs why and ends the process with exit code 1.</summary>
    public static DesktopWindow Open(string title, int width = 1280, int height = 720)
    {
        NativeWindow.Open(title, width, height);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);

        // The limit only matters where the driver does not wait for the display.
        Raylib.SetTargetFPS(Math.Max(MinFramesPerSecond, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        return new DesktopWindow();
    }

    /// <summary>
    /// Opens the first scene and runs frames until the window is closed, the engine quits or the process is asked to
    /// end.
    /// </summary>
    public void Run(GameEngine engine, string sceneName, Action<Scene> buildScene)
    {
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitInOrder);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitInOrder);
        var input = new InputReader(engine.Input);
        ReportSize(engine.Screen);
        engine.OpenScene(sceneName, buildScene);

        long lastFrame = Stopwatch.GetTimestamp();
        while (!engine.QuitRequested && !Raylib.WindowShouldClose())
        {
            long now = Stopwatch.GetTimestamp();
            double delta = Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds;
            lastFrame = now;

            ReportSize(engine.Screen);
            input.Report();
            engine.Step((float)Math.Min(delta, MaxDeltaSeconds));
            _painter.DrawFrame(engine);
        }

        void QuitInOrder(PosixSignalContext signal)
        {
            // A second signal ends a process whose main thread is stuck.
            signal.Cancel = !engine.QuitRequested;
            engine.Quit();
        }
    }

    public void Dispose()
    {
        _media.Dispose();
        _painter.Dispose();
        Raylib.CloseWindow();
    }

    private static void ReportSize(Display screen)
    {
        // A minimised window may report no size, which the layout has no use for.
        if ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) is ( > 0 and int width, > 0 and int height))
        {
            screen.Resize(width, height);
        }
    }
}
