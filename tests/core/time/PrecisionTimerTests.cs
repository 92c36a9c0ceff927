/*
 * Times real waits with Stopwatch: a timestamp, one wait, then a check that at least the requested
 * time went by. Only a lower bound is asserted, since the scheduler may prolong any wait.
 * Splitting a duration into a Timespec is checked without waiting.
 */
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

        // MicroSleep takes microseconds and SleepThenSpin nanoseconds, hence the factor: 2500
        // becomes 2,500,000. At 100, MicroSleep would already use the system sleep.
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

    // Both go through the system sleep, which a wait that returns at once would skip.
    [Theory]
    [InlineData("MicroSleep(100)", 100_000)]
    [InlineData("NanoSleep(2_000_000)", 2_000_000)]
    public void The_system_sleep_waits_at_least_the_time_asked_for(string call, long nanoseconds)
    {
        long start = Stopwatch.GetTimestamp();

        if (call.StartsWith("Micro", StringComparison.Ordinal))
        {
            PrecisionTimer.MicroSleep(nanoseconds / 1000);
        }
        else
        {
            PrecisionTimer.NanoSleep(nanoseconds);
        }

        double waited = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
        Assert.True(waited >= nanoseconds, $"{call} returned after {waited:F0} ns");
    }

    [Fact]
    public void The_system_sleep_gets_seconds_and_nanoseconds_apart()
    {
        // 1.5 s is 1 whole second and 500,000,000 ns; POSIX nanosleep rejects a nanosecond part of
        // a billion or more.
        var request = PrecisionTimer.Timespec.FromNanoseconds(1_500_000_000);

        Assert.Equal((1, 500_000_000), (request.tv_sec, request.tv_nsec));
    }
}
