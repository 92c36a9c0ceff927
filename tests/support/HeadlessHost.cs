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

    public HeadlessHost()
    {
        Engine = new GameEngine();
        EngineLog.Sink = _log.Enqueue;
    }

    public GameEngine Engine { get; }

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

    public void Dispose()
    {
        Engine.Dispose();
        EngineLog.Sink = _previousSink;
    }
}
