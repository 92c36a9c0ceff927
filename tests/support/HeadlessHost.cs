using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Tickroom.Engine;

namespace Tickroom.Testing;

/// <summary>
/// An engine without a window, stepped by the test. A process has one engine at a time, so a test project that uses
/// this turns parallel tests off.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60;

    private readonly ConcurrentQueue<LogLine> _log = new();
    private readonly Action<LogLine> _previousSink = EngineLog.Sink;
    private readonly TempFolder? _ownData;

    /// <param name="resourceFolder">By default there are no resources.</param>
    /// <param name="app">By default the data folder is an empty one that is deleted with the host.</param>
    public HeadlessHost(string? resourceFolder = null, AppInfo? app = null)
    {
        EngineLog.Sink = _log.Enqueue;
        Engine = new GameEngine(
            Media,
            resourceFolder ?? Path.Combine(AppContext.BaseDirectory, "no-resources"),
            app ?? new AppInfo((_ownData = new TempFolder()).Path));
    }

    public GameEngine Engine { get; }

    public ScriptedMedia Media { get; } = new();

    public Scene Scene => Engine.Scene;

    /// <summary>Everything written to the engine's console since the host was made.</summary>
    public IReadOnlyList<LogLine> Log => [.. _log];

    public IReadOnlyList<string> Errors =>
        [.. _log.Where(line => line.Severity == LogSeverity.Error).Select(line => line.Message)];

    public void Step(int frames = 1, float delta = FrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(delta);
        }
    }

    public void Advance(double seconds) => Step((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Steps until other threads have done their part. A delta of 0 keeps the engine's time still.</summary>
    public void StepUntil(
        Func<bool> condition,
        float delta = FrameSeconds,
        [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Wait.Until(condition, () => Engine.Step(delta), what: what);

    /// <summary>Starts an asynchronous operation as a component would, and steps until it has ended.</summary>
    public void Run(Func<Task> operation)
    {
        Task task = Task.CompletedTask;
        Engine.Invoke(() => task = operation());
        StepUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Func<Task<T>> operation)
    {
        T result = default!;
        Run(async () => { result = await operation(); });
        return result;
    }

    /// <summary>What a window would show now, back to front.</summary>
    public IReadOnlyList<Drawn> Draw()
    {
        var painter = new RecordingPainter();
        Engine.Draw(painter);
        return painter.Calls;
    }

    /// <summary>
    /// Clicks the node's centre with the pointer, so whatever covers it gets the click. Takes a frame.
    /// </summary>
    public void Click(Node node)
    {
        Engine.Input.ReportPointer(node.ScreenBounds.Center, down: true);
        Engine.Input.ReportPointer(node.ScreenBounds.Center, down: false);
        Step();
    }

    /// <summary>Presses and releases a key. Takes a frame.</summary>
    public void Press(Key key)
    {
        Engine.Input.ReportKey(key, down: true);
        Engine.Input.ReportKey(key, down: false);
        Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        EngineLog.Sink = _previousSink;
        _ownData?.Dispose();
    }
}
