/*
 * Checks that a buffer's reference count starts at 1, stays exact under parallel use and stops at
 * 0, and that the pool does not reuse a released array.
 */
namespace Tickroom.Core.Tests;

public sealed class GSBufferTests
{
    [Fact]
    public void Count_loses_no_update_between_threads_and_stops_at_zero()
    {
        var buffer = new CountedBuffer();

        Parallel.For(0, 200_000, _ =>
        {
            buffer.AddRef();
            buffer.SubRef();
        });
        Assert.Equal(1, buffer.Count);

        Parallel.For(0, 1000, _ => buffer.SubRef());
        Assert.Equal(0, buffer.Count);
    }

    [Fact]
    public void Released_bytes_are_never_handed_out_again()
    {
        byte[] bytes = BufferPool.Inst.GetBuffer(1024);
        bytes[0] = 7;

        new GSBuffer(bytes, 0, 1).SubRef();

        Assert.Equal(new byte[1024], BufferPool.Inst.GetBuffer(1024));
        // The old array keeps its contents too, so the release has not cleared it.
        Assert.Equal(7, bytes[0]);
    }

    private sealed class CountedBuffer() : GSBuffer([], 0, 0)
    {
        public int Count => _refCount;
    }
}
