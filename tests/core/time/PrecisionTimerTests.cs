using System.Diagnostics;

namespace Tickroom.Core.Tests;

public class PrecisionTimerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(2500)]
    public void A_spinning_wait_is_never_short_and_ignores_the_frameworks_clock(long microseconds)
    {
        using var stopped = new FakeClock();
        long start = Stopwatch.GetTimestamp();

        if (microseconds < 100)
        {
            PrecisionTimer.MicroSleep(microseconds);
        }
        else
        {
            PrecisionTimer.SleepThenSpin(microseconds * 1000);
        }

        Assert.True(Stopwatch.GetElapsedTime(start).TotalMicroseconds >= microseconds);
    }

    [Fact]
    public void The_system_sleep_is_reached_and_gets_seconds_and_nanoseconds_apart()
    {
        var request = PrecisionTimer.Timespec.FromNanoseconds(1_500_000_000);

        Assert.Equal((1, 500_000_000), (request.tv_sec, request.tv_nsec));
        Assert.Null(Record.Exception(() => PrecisionTimer.MicroSleep(100)));
    }
}
