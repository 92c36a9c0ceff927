namespace Tickroom.Engine;

/// <summary>
/// A download of the <see cref="AssetStore"/>, to be polled each frame or awaited. Disposing abandons what is left.
/// </summary>
public sealed class AssetTransfer : IDisposable
{
    private readonly CancellationTokenSource _abandon = new();
    private volatile Func<float> _progress = () => 0;

    internal AssetTransfer(Func<AssetTransfer, Task> work) => Completion = Task.Run(() => work(this));

    /// <summary>Faults when the transfer fails.</summary>
    public Task Completion { get; }

    public bool IsDone => Completion.IsCompleted;

    /// <summary>Why the transfer failed; null while it runs and after success.</summary>
    public Exception? Error => Completion.Exception?.InnerException;

    /// <summary>The finished fraction, from 0 to 1.</summary>
    public float Progress => Completion.IsCompletedSuccessfully ? 1 : _progress();

    public void Dispose() => _abandon.Cancel();

    /// <summary>Fetches one address as a step of this transfer.</summary>
    /// <param name="progress">The whole transfer's fraction, given this step's request.</param>
    internal async Task GetAsync(string url, Stream destination, long maxBytes, Func<HttpGet, float> progress)
    {
        using var request = new HttpGet(url, destination, maxBytes);
        await using var link = _abandon.Token.Register(request.Dispose);
        _progress = () => progress(request);
        await request.Completion;
        if (request.Error is not null)
        {
            throw new IOException($"Could not download {url}: {request.Error}");
        }
    }
}
