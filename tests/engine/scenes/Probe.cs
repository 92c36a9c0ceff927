/*
 * Serves the lifecycle tests as a component whose callbacks all pass through Note. Probes given
 * the same list write into it in the order in which the engine calls them.
 */
namespace Tickroom.Engine.Tests;

/// <summary>Writes down its callbacks as "name.callback", and does in any of them what the test asks.</summary>
internal sealed class Probe(string name, List<string> calls) : Component
{
    private readonly Dictionary<string, Action<Probe>> _actions = [];

    /// <summary>
    /// Holds one action for each callback, a later one replacing the earlier, and returns the probe
    /// for chaining.
    /// </summary>
    public Probe On(string callback, Action<Probe> action)
    {
        _actions[callback] = action;
        return this;
    }

    protected override void OnWake() => Note("wake");

    protected override void OnEnable() => Note("enable");

    protected override void OnStart() => Note("start");

    protected override void OnFrame() => Note("frame");

    protected override void OnResize() => Note("resize");

    protected override void OnLateFrame() => Note("late");

    protected override void OnDisable() => Note("disable");

    protected override void OnDestroy() => Note("destroy");

    private void Note(string callback)
    {
        // Written before the action runs, so the call is on record even if the action throws.
        calls.Add($"{name}.{callback}");
        _actions.GetValueOrDefault(callback)?.Invoke(this);
    }
}
