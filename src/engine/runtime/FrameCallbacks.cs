namespace Tickroom.Engine;

/// <summary>The order of the components' callbacks within a frame.</summary>
internal sealed class FrameCallbacks
{
    // A phase works on a snapshot in tree order, so that callbacks are free to change the tree.
    private readonly List<Component> _snapshot = [];

    public void Run(GameEngine engine)
    {
        // Starting one component often activates others, which then start in the same frame.
        do
        {
            RunPhase(engine.Scene, static component => component.StartOnce());
        }
        while (Snapshot(engine.Scene).Exists(static component => !component.HasStarted));

        RunPhase(engine.Scene, static component => component.RunFrame());
        RunPhase(engine.Scene, static component => component.ResumeRoutines());
        RunPhase(engine.Scene, static component => component.NoticeResize());
        RunPhase(engine.Scene, static component => component.RunLateFrame());
    }

    private void RunPhase(Scene scene, Action<Component> callback)
    {
        foreach (Component component in Snapshot(scene))
        {
            if (component.IsRunning)
            {
                EngineLog.Guard(component, callback, component.Node);
            }
        }
    }

    private List<Component> Snapshot(Scene scene)
    {
        _snapshot.Clear();
        Collect(scene.Roots);
        return _snapshot;
    }

    private void Collect(IReadOnlyList<Node> nodes)
    {
        for (int n = 0; n < nodes.Count; n++)
        {
            Node node = nodes[n];
            if (!node.Active)
            {
                continue;
            }

            for (int c = 0; c < node.Components.Count; c++)
            {
                if (node.Components[c].IsRunning)
                {
                    _snapshot.Add(node.Components[c]);
                }
            }

            Collect(node.Children);
        }
    }
}
