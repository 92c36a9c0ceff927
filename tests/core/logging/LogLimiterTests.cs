/*
 * Tests a limiter that gives every source its own allowance of lines and puts a ceiling over all
 * of them together. An allowance starts at four seconds' worth and refills with time, which moves
 * only when a test advances the fake clock. Lines over the limit are counted in Held, and the
 * count is logged ahead of the next line that passes.
 */
using System.Net;

namespace Tickroom.Core.Tests;

public sealed class LogLimiterTests : IDisposable
{
    private static readonly IPAddress Near = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Far = IPAddress.Parse("127.0.0.3");

    private readonly LogCapture _log = new();
    private readonly FakeClock _clock = new();
    private readonly LogLimiter _limiter = new("Gate") { LinesPerSecondPerSource = 2, LinesPerSecondOverall = 5 };

    public void Dispose()
    {
        _clock.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void One_source_gets_its_burst_and_then_its_rate_while_another_still_gets_through()
    {
        for (int i = 0; i < 100; i++)
        {
            _limiter.LogError(Near, $"near {i}");
        }

        // Near has used 8 of the 20 lines under the ceiling, so Far still gets through and brings
        // out the count of 100 - 8 = 92.
        _limiter.LogError(Far, "far");

        // Four seconds' worth of two a second, the text as it was given, and the count before the next line.
        Assert.Equal(["near 0", "near 1", "near 2", "near 3", "near 4", "near 5", "near 6", "near 7", "far"], _log.Errors);
        Assert.Equal(["Gate 92 more not logged"], _log.Logs);

        _clock.AdvanceMs(1000);
        _log.Clear();
        for (int i = 0; i < 100; i++)
        {
            _limiter.LogError(Near, "again");
        }

        // One second refills two lines. The log stays empty because nothing was held since the
        // last report.
        Assert.Equal(["again", "again"], _log.Errors);
        Assert.Empty(_log.Logs);
        // The 92 already reported are gone from the count; only 100 - 2 remain.
        Assert.Equal(98, _limiter.Held);
    }

    [Fact]
    public void Many_sources_together_stay_under_the_ceiling_and_cost_a_bounded_table()
    {
        _limiter.MaxSources = 16;
        int written = 0;
        for (int second = 0; second < 10; second++)
        {
            for (int i = 0; i < 1000; i++)
            {
                // On a little-endian machine the bytes start out as 127.0.0.1. The sum differs on
                // each pass, so no address asks twice and only the ceiling can refuse.
                var source = new IPAddress(BitConverter.GetBytes(0x0100007F + (second * 1000) + i));
                written += _limiter.TryTake(source) ? 1 : 0;
            }

            _clock.AdvanceMs(1000);
        }

        // The burst of the ceiling, then its rate: 20 + 9 × 5.
        Assert.Equal(65, written);
    }

    [Fact]
    public void A_line_with_no_source_counts_against_the_ceiling_alone()
    {
        for (int i = 0; i < 30; i++)
        {
            _limiter.Log(null, "anonymous");
        }

        // Four seconds at 5 a second; a limit per source would have stopped at 8.
        Assert.Equal(20, _log.Logs.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1_000_001)]
    public void A_rate_out_of_range_is_refused_with_its_name(int value)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _limiter.LinesPerSecondPerSource = value);
        // The error names the property, not the setter's implicit "value".
        Assert.Equal(nameof(LogLimiter.LinesPerSecondPerSource), error.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => _limiter.LinesPerSecondOverall = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => _limiter.MaxSources = value);
    }
}
