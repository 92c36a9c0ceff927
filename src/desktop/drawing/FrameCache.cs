namespace Tickroom.Desktop;

/// <summary>
/// What the window keeps for each thing that it draws, until the thing has not been drawn for a while. So the engine's
/// objects hold nothing native, and nothing has to be released by hand.
/// </summary>
internal sealed class FrameCache<TValue>(int keepFrames) : IDisposable
    where TValue : IDisposable, new()
{
    private readonly Dictionary<object, (TValue Value, long LastUse)> _entries = [];
    private long _frame;

    public TValue For(object owner)
    {
        TValue value = _entries.TryGetValue(owner, out var entry) ? entry.Value : new TValue();
        _entries[owner] = (value, _frame);
        return value;
    }

    public void EndFrame() => DropUnusedSince(++_frame - keepFrames);

    public void Dispose() => DropUnusedSince(long.MaxValue);

    private void DropUnusedSince(long frame)
    {
        foreach ((object owner, (TValue value, long lastUse)) in _entries)
        {
            if (lastUse < frame)
            {
                value.Dispose();
                _entries.Remove(owner);
            }
        }
    }
}
