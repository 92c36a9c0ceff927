using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>
/// The clock of one game, in seconds. It follows the monotonic timestamps of <see cref="Clock.Provider"/>, so a step
/// of the system clock does not show in it. An instance belongs to the thread that drives its game.
/// </summary>
public class GSTime
{
    private const float MinTimeScale = 1e-4f;

    private static Instant _progStartTime = new(Clock.Provider);

    private Instant _startTime = new(ProgStartTime.Provider);

    /// <summary>Seconds since game time was first used in this process. Safe from any thread.</summary>
    public static float Now => ProgStartTime.SecondsSince;

    /// <summary><see cref="Now"/> at the last sample.</summary>
    public float time { get; private set; }

    /// <summary>The time between the last two samples.</summary>
    public float deltaTime { get; private set; }

    /// <summary>The sum of the steps taken by <see cref="UpdateFixedTime"/>.</summary>
    public float fixedTime { get; private set; }

    /// <summary>
    /// At least 0. It multiplies the fixed step and divides the unscaled values; <see cref="time"/> and
    /// <see cref="deltaTime"/> ignore it.
    /// </summary>
    public float timeScale { get; set => field = Math.Max(0f, value); } = 1f;

    /// <summary><see cref="GetRealtimeSinceStartup"/> at the last <see cref="UpdateFrameTime()"/>.</summary>
    public float realtimeSinceStartup { get; private set; }

    /// <summary>The length of a fixed step, at least 0.</summary>
    public float fixedDeltaTime { get; set => field = Math.Max(0f, value); }

    public float unscaledTime => GetUnscaledTime();

    public float unscaledDeltaTime => GetUnscaledDeltaTime();

    // Timestamps of two providers cannot be compared, so a replaced provider starts the count again.
    private static Instant ProgStartTime =>
        _progStartTime.Provider == Clock.Provider ? _progStartTime : _progStartTime = new Instant(Clock.Provider);

    /// <summary>Restarts <see cref="GetRealtimeSinceStartup"/> and takes a sample.</summary>
    public void Init()
    {
        _startTime = new Instant(Clock.Provider);
        Sample(Now);
    }

    /// <summary>Takes a sample. Whatever drives the game calls it once a frame.</summary>
    public void UpdateFrameTime() => UpdateFrameTime(ProgStartTime.Provider.GetTimestamp());

    /// <summary>Takes a sample at a timestamp of <see cref="Clock.Provider"/>, which many games may share.</summary>
    public void UpdateFrameTime(long timestamp)
    {
        Sample(ProgStartTime.SecondsUntil(timestamp));
        realtimeSinceStartup = _startTime.SecondsUntil(timestamp);
    }

    /// <summary>Seconds since <see cref="Init"/>, measured now.</summary>
    public float GetRealtimeSinceStartup() => _startTime.SecondsSince;

    /// <summary>Takes one fixed step. The framework takes none itself.</summary>
    public void UpdateFixedTime() => fixedTime += fixedDeltaTime * timeScale;

    public float GetUnscaledTime() => time / Math.Max(timeScale, MinTimeScale);

    public float GetUnscaledDeltaTime() => deltaTime / Math.Max(timeScale, MinTimeScale);

    private void Sample(float now)
    {
        deltaTime = now - time;
        time = now;
    }

    private sealed class Instant(TimeProvider provider)
    {
        private readonly long _timestamp = provider.GetTimestamp();

        public TimeProvider Provider { get; } = provider;

        public float SecondsSince => SecondsUntil(Provider.GetTimestamp());

        public float SecondsUntil(long timestamp) => (float)Provider.GetElapsedTime(_timestamp, timestamp).TotalSeconds;
    }
}
