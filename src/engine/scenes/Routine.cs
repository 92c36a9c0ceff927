using System.Collections;

namespace Tickroom.Engine;

/// <summary>An iterator that takes one step a frame. See <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    private readonly IEnumerator _steps;
    private readonly Component _owner;
    private long _lastFrame = -1;
    private bool _stepping;

    internal Routine(IEnumerable steps, Component owner)
    {
        _steps = steps.GetEnumerator();
        _owner = owner;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the routine and runs its <c>finally</c> blocks. It may stop itself.</summary>
    public void Stop()
    {
        IsRunning = false;
        if (!_stepping)
        {
            EngineLog.Guard(_steps, static steps => (steps as IDisposable)?.Dispose(), _owner.Node);
        }
    }

    internal void Resume()
    {
        long frame = _owner.Engine.Time.Frame;
        if (!IsRunning || frame == _lastFrame)
        {
            return;
        }

        _lastFrame = frame;
        bool more = false;
        _stepping = true;
        EngineLog.Guard(_steps, steps => more = steps.MoveNext(), _owner.Node);
        _stepping = false;
        if (!more || !IsRunning)
        {
            Stop();
        }
    }
}
