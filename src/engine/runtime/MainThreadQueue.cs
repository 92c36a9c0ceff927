using System.Collections.Concurrent;

namespace Tickroom.Engine;

/// <summary>Work for the main thread, and so the place where every <c>await</c> of a scene's code resumes.</summary>
internal sealed class MainThreadQueue : SynchronizationContext
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action work) => _work.Enqueue(work);

    public override void Post(SendOrPostCallback callback, object? state) => Post(() => callback(state));

    public override void Send(SendOrPostCallback callback, object? state) =>
        throw new NotSupportedException("Post to the main thread instead of waiting for it");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now. What that queues in turn waits for the next frame.</summary>
    public void Drain()
    {
        for (int left = _work.Count; left > 0 && _work.TryDequeue(out Action? work); left--)
        {
            EngineLog.Guard(work, static work => work());
        }
    }

    public Scope Enter()
    {
        var scope = new Scope(Current);
        SetSynchronizationContext(this);
        return scope;
    }

    public readonly struct Scope(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SetSynchronizationContext(previous);
    }
}
