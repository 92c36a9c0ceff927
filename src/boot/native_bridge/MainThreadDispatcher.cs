using System.Collections.Concurrent;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Runs work from other threads on the main thread, in order. Work that comes early waits for it.</summary>
public sealed class MainThreadDispatcher : Component
{
    private static readonly ConcurrentQueue<Action?> _actions = new();

    /// <summary>The start-up hook that runs after the first scene has loaded.</summary>
    public static void Initialize()
    {
        Scene scene = GameEngine.Current.Scene;
        if (scene.Find<MainThreadDispatcher>() is null)
        {
            scene.Add("MainThreadDispatcher").KeepAcrossScenes().Add<MainThreadDispatcher>();
        }
    }

    /// <summary>Any thread.</summary>
    public static void Enqueue(Action? action) => _actions.Enqueue(action);

    protected override void OnFrame()
    {
        while (_actions.TryDequeue(out Action? action))
        {
            action?.Invoke();
        }
    }
}
