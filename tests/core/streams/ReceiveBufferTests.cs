/*
 * Checks the buffer that collects incoming bytes until they are consumed. Waiting bytes lie
 * between Start and End in Data: appending adds behind them, and consuming cuts from the front.
 * The first test compares this with a plain list over generated steps, the others pin growth and
 * refusal.
 */
using CsCheck;

namespace Tickroom.Core.Tests;

public class ReceiveBufferTests
{
    [Fact]
    public void Holds_what_was_appended_and_not_consumed_within_its_bound()
    {
        const int Bound = 100;
        Gen.Select(Gen.Byte.Array[0, 70], Gen.Int[0, 70]).Array[1, 40].ForAll(steps =>
        {
            var buffer = new ReceiveBuffer(Bound, idleCapacity: 8);
            var waiting = new List<byte>();
            foreach (var (arrival, wanted) in steps)
            {
                // An arrival that would pass the bound is refused whole, so none of it joins the
                // list.
                bool fits = waiting.Count + arrival.Length <= Bound;
                Assert.Equal(fits, buffer.TryAppend(arrival));
                waiting.AddRange(fits ? arrival : []);

                int cut = Math.Min(wanted, waiting.Count);
                buffer.Consume(cut);
                waiting.RemoveRange(0, cut);

                Assert.Equal(waiting, buffer.Data[buffer.Start..buffer.End]);
                Assert.InRange(buffer.Data.Length, 0, Bound);
            }
        });
    }

    [Fact]
    public void Grows_by_doubling_and_keeps_only_a_small_array_when_empty()
    {
        var buffer = new ReceiveBuffer(maxBytes: 1 << 20, idleCapacity: 10240);
        Assert.Empty(buffer.Data);

        buffer.TryAppend(new byte[10]);
        byte[] small = buffer.Data;
        buffer.Consume(10);
        Assert.Same(small, buffer.Data);

        buffer.TryAppend(new byte[25000]);
        // 10240 doubled twice, since 20480 is too small for 25000 bytes.
        Assert.Equal(40960, buffer.Data.Length);
        buffer.Consume(25000);
        // This array exceeds the idle capacity, so it is dropped once empty, unlike the small one
        // above.
        Assert.Empty(buffer.Data);
    }

    [Fact]
    public void Refuses_to_cut_more_than_waits()
    {
        var buffer = new ReceiveBuffer(maxBytes: 16);
        buffer.TryAppend([1, 2]);

        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Consume(3));
        Assert.Equal("01 02", Hex.Of(buffer.Span));
    }
}
