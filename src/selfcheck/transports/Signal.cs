namespace Tickroom.SelfCheck;

/// <summary>Set by a handler on a transport's thread, and waited for by a test, which never resumes on it.</summary>
internal sealed class Signal
{
    private readonly TaskCompletionSource _source = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsSet => _source.Task.IsCompleted;

    public void Set() => _source.TrySetResult();

    public bool Wait(int timeoutMs) => _source.Task.Wait(timeoutMs);

    public Task<bool> WaitAsync(int timeoutMs) => _source.Task.CompletesWithin(timeoutMs);
}
