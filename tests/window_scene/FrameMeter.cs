using System.Diagnostics;
using Tickroom.Engine;

namespace Tickroom.WindowScene;

/// <summary>
/// Changes its label in every frame, logs the frame rate and the memory in use every ten seconds, and ends the run
/// after <see cref="RunSeconds"/>.
/// </summary>
internal sealed class FrameMeter : Component
{
    /// <summary>In unscaled time.</summary>
    public required int RunSeconds { get; init; }

    private readonly Stopwatch _period = new();
    private int _frames;
    private float _slowest;

    protected override void OnStart() => _period.Start();

    protected override void OnFrame()
    {
        Node.Get<Label>()!.Text = $"Frame {Engine.Time.Frame}, 已執行 {Engine.Time.Elapsed:F2} s";
        _frames++;
        _slowest = Math.Max(_slowest, Engine.Time.UnscaledDelta);
        if (_period.Elapsed.TotalSeconds >= 10)
        {
            EngineLog.Info($"{_frames / _period.Elapsed.TotalSeconds:F1} frames/s, slowest {_slowest * 1000:F0} ms, "
                + $"resident {Environment.WorkingSet >> 20} MiB, managed {GC.GetTotalMemory(false) >> 20} MiB");
            (_frames, _slowest) = (0, 0);
            _period.Restart();
        }

        if (Engine.Time.UnscaledElapsed >= RunSeconds && !Engine.QuitRequested)
        {
            EngineLog.Info($"Ran for {RunSeconds} s; closing");
            Engine.Quit();
        }
    }
}
