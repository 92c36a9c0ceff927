using System.Collections.Concurrent;
using Tickroom.Core;

namespace Tickroom.Testing;

/// <summary>Collects what any thread logs through <see cref="Debug"/> until it is disposed.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> _logs = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly (Debug.LogFunc?, Debug.LogFunc?) _previous = Sinks.Installed;

    public LogCapture() => Sinks.Installed = (_logs.Enqueue, _errors.Enqueue);

    /// <summary>A snapshot of the texts given to <see cref="Debug.Log"/>, oldest first.</summary>
    public string[] Logs => [.. _logs];

    /// <summary>A snapshot of the texts given to <see cref="Debug.LogError"/>, oldest first.</summary>
    public string[] Errors => [.. _errors];

    public void Clear()
    {
        _logs.Clear();
        _errors.Clear();
    }

    public void Dispose() => Sinks.Installed = _previous;

    // Not InitDebug, which attaches the last-chance handlers once more on every call.
    private sealed class Sinks : Debug
    {
        public static (LogFunc?, LogFunc?) Installed
        {
            get => (_logfunc, _errfunc);
            set => (_logfunc, _errfunc) = value;
        }
    }
}
