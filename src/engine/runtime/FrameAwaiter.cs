using System.Runtime.CompilerServices;

namespace Tickroom.Engine;

/// <summary>What <see cref="GameEngine.NextFrame"/> gives to await.</summary>
public readonly struct FrameAwaiter(GameEngine engine) : INotifyCompletion
{
    public bool IsCompleted => false;

    public FrameAwaiter GetAwaiter() => this;

    public void OnCompleted(Action continuation) => engine.Post(continuation);

    public void GetResult()
    {
    }
}
