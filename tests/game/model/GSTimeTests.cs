/*
 * Checks how GSTime turns clock readings into frame, fixed and real time. A fake clock moves only
 * when a test advances it, so the expected seconds are exact. Values held by the instance change
 * on Init and on the update calls, which therefore have to follow each advance that should show.
 */
using Tickroom.Core;

namespace Tickroom.Game.Tests;

public sealed class GSTimeTests : IDisposable
{
    private readonly FakeClock _clock = new();

    public void Dispose() => _clock.Dispose();

    [Fact]
    public void Time_counts_from_first_use_and_real_time_from_init()
    {
        var time = new GSTime();
        _clock.AdvanceMs(2000);
        time.Init();
        Assert.Equal((2f, 2f, 0f), (time.time, time.deltaTime, time.realtimeSinceStartup));

        _clock.AdvanceMs(250);
        time.UpdateFrameTime();
        _clock.AdvanceMs(500);

        // The last 500 ms came after the frame update, so the properties stay at 2.25 and 0.25,
        // while the two live readings include it.
        Assert.Equal((2.25f, 0.25f, 0.25f), (time.time, time.deltaTime, time.realtimeSinceStartup));
        Assert.Equal((2.75f, 0.75f), (GSTime.Now, time.GetRealtimeSinceStartup()));
    }

    [Theory]
    [InlineData(2f, 2f, 2f)]
    [InlineData(-2f, 0f, 1e-4f)]
    public void The_scale_touches_only_the_fixed_step_and_the_unscaled_values(float set, float scale, float divisor)
    {
        // A scale of -2 is stored as 0, and the unscaled values then divide by 1e-4 instead of
        // zero: 1 second becomes 10000.
        var time = new GSTime { timeScale = set, fixedDeltaTime = 0.25f };
        for (int frame = 0; frame < 2; frame++)
        {
            _clock.AdvanceMs(500);
            time.UpdateFrameTime();
            time.UpdateFixedTime();
        }

        Assert.Equal((scale, 1f, 0.5f, 0.5f * scale), (time.timeScale, time.time, time.deltaTime, time.fixedTime));
        Assert.Equal((1f / divisor, 0.5f / divisor), (time.unscaledTime, time.unscaledDeltaTime));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_step_of_the_system_clock_does_not_show(int hours)
    {
        var system = new SteppedClock(_clock);
        Clock.Provider = system;
        var time = new GSTime();
        time.Init();

        // Moves only GetUtcNow; the timestamps still advance by just 50 ms.
        system.Step = TimeSpan.FromHours(hours);
        _clock.AdvanceMs(50);
        time.UpdateFrameTime();

        Assert.Equal((0.05f, 0.05f), (time.deltaTime, time.realtimeSinceStartup));
    }

    private sealed class SteppedClock(TimeProvider steady) : TimeProvider
    {
        public TimeSpan Step { get; set; }

        public override long TimestampFrequency => steady.TimestampFrequency;

        public override long GetTimestamp() => steady.GetTimestamp();

        public override DateTimeOffset GetUtcNow() => steady.GetUtcNow() + Step;
    }
}
