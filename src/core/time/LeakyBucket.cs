namespace Tickroom.Core;

/// <summary>
/// A leaky bucket that drains at a rate a second by <see cref="Clock"/> and holds <see cref="BurstSeconds"/> of that
/// rate, so that a stalled link may deliver at once what it held. Not thread-safe: its owner serialises its use.
/// </summary>
public struct LeakyBucket
{
    /// <summary>How many seconds' worth may come at once, after a quiet spell.</summary>
    public const int BurstSeconds = 4;

    private double _level;
    private long _timestamp;

    /// <summary>Drains the bucket to now and gives the room left in it at <paramref name="perSecond"/>.</summary>
    public double RoomAt(int perSecond)
    {
        long now = Clock.Provider.GetTimestamp();
        _level = Math.Max(0, _level - (Clock.Provider.GetElapsedTime(_timestamp, now).TotalSeconds * perSecond));
        _timestamp = now;
        return ((double)BurstSeconds * perSecond) - _level;
    }

    public void Add(double amount) => _level += amount;

    /// <summary>Whether it would be empty now at <paramref name="perSecond"/>, without draining it.</summary>
    public readonly bool IsDrainedAt(int perSecond) =>
        _level - (Clock.Provider.GetElapsedTime(_timestamp).TotalSeconds * perSecond) <= 0;
}
