/*
 * Checks the static random generator against known numbers, recomputed seeds and large samples.
 * The first two tests compare exact values, so they fail when the seeding or the step formula
 * changes, while the last two draw 5000 samples and test only bounds and spread.
 */
namespace Tickroom.Core.Tests;

public class RandomTests
{
    private const int Draws = 5000;

    [Fact]
    public void A_seed_gives_the_known_state_and_output()
    {
        Random.RngState state = Random.InitState(0);
        // -1 sign-extended to 64 bits is all ones; a zero-extended seed would give another state.
        ulong signExtended = ulong.MaxValue;

        Assert.Equal((0xE220A8397B1DCDAF, 0x6E789E6AA1B965F4UL), (state.state0, state.state1));
        Assert.Equal(0x020EE24BB357EE47UL, state.Advance());
        Assert.Equal(Random.Splitmix64(ref signExtended), Random.InitState(-1).state0);
    }

    [Fact]
    public void Each_thread_draws_the_sequence_of_its_own_seed()
    {
        using var clock = new FakeClock();
        var drawn = new (int Empty, int Crossed, ulong First, ulong Second)[2];
        Thread[] threads = [.. Enumerable.Range(0, 2).Select(i => new Thread(() =>
            drawn[i] = (Random.Range(5, 5), Random.Range(7, 3), Random.NextULong(), Random.NextULong())))];

        foreach ((int i, Thread thread) in threads.Index())
        {
            // Rebuilds the seed from the thread's id and the low 32 bits of the clock. Equal and
            // reversed ranges return min without using up a draw, or the two outputs would not
            // match.
            var expected = Random.InitState(thread.ManagedThreadId ^ (int)clock.GetLocalNow().Ticks);
            thread.Start();
            thread.Join();
            Assert.Equal((5, 7, expected.Advance(), expected.Advance()), drawn[i]);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(-2_000_000_000, 1_000_000_000)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integers_spread_over_their_range_and_stay_inside_it(int min, int max)
    {
        int[] drawn = [.. Enumerable.Range(0, Draws).Select(_ => Random.Range(min, max))];
        // Five percent of the width, as a long because 3,000,000,000 overflows int. For 0 to 1 it
        // is 0, so every draw must be 0.
        long margin = ((long)max - min) / 20;

        Assert.InRange(drawn.Min(), min, min + margin);
        Assert.InRange(drawn.Max(), max - 1 - margin, max - 1);
    }

    [Fact]
    public void Points_fill_the_unit_circle()
    {
        Vector2[] drawn = [.. Enumerable.Range(0, Draws).Select(_ => Random.insideUnitCircle)];

        Assert.InRange(drawn.Max(point => point.sqrMagnitude), 0.9f, 1f);
        Assert.Equal(4, drawn.DistinctBy(point => (point.x < 0, point.y < 0)).Count());
    }
}
