/*
 * Checks the object pools, the reference-counted object that returns itself to a pool, and the
 * registry of pools by type. CountingPool takes the place of a real pool and counts returns, while
 * LogCapture collects the messages that the tests compare.
 */
namespace Tickroom.Core.Tests;

public sealed class PoolTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_returned_object_is_neither_reset_nor_handed_out_again(bool concurrent)
    {
        Func<Version> create = () => new Version();
        Action<Version> reset = _ => Assert.Fail("reset");
        IObjectPool pool = concurrent
            ? new ConcurrentObjectPool<Version>(create, reset, 10, 100)
            : new ObjectPool<Version>(create, reset, 10, 100);

        object first = pool.GetObject();
        pool.ReturnObject(first);
        pool.PrintInfo();

        Assert.NotSame(first, pool.GetObject());
        // Get and return have both run, yet every counter still reads 0.
        Assert.Equal(["ObjectPool type:Version Get: 0 Returned: 0 G-R: 0 Allocated: 0 Count: 0"], _log.Logs);
    }

    [Fact]
    public void A_pool_needs_a_factory() =>
        Assert.Throws<ArgumentNullException>("createFunc", () => new ObjectPool<object>(null!));

    [Fact]
    public void The_last_holder_returns_a_shared_object_once_whatever_the_threads_do()
    {
        const int Holders = 50_000;
        var pool = new CountingPool();
        var shared = new RefPoolObject(pool);

        Parallel.For(0, Holders, _ => shared.AddRef());
        Parallel.For(1, Holders, _ => shared.SubRef());
        // The count starts at 0, so 50,000 added and 49,999 released leave one holder and no
        // return yet.
        Assert.Equal((1, 0), (shared.RefCount, pool.TotalReturned));

        // One of the four calls takes the count from 1 to 0 and returns the object; the other
        // three find 0, log an error and leave it there.
        Parallel.For(0, 4, _ => shared.SubRef());
        Assert.Equal((0, 1), (shared.RefCount, pool.TotalReturned));
        Assert.Equal(Enumerable.Repeat("RefPoolObject type:RefPoolObject SubRef refCount <= 0", 3), _log.Errors);
    }

    [Fact]
    public void The_first_pool_registered_for_a_type_stays()
    {
        var first = new CountingPool();
        // The registry is static, so no other test may register this type.
        Assert.False(ObjectPools.TryGetPool(typeof(PoolTests), out _));

        ObjectPools.RegisterPool(typeof(PoolTests), first);
        ObjectPools.RegisterPool(typeof(PoolTests), new CountingPool());

        Assert.True(ObjectPools.TryGetPool(typeof(PoolTests), out IObjectPool? found));
        Assert.Same(first, found);
        Assert.Equal(["ObjectPools RegisterPool type:Tickroom.Core.Tests.PoolTests already registered"], _log.Errors);
    }

    private sealed class CountingPool() : ObjectPool<object>(() => new object()), IObjectPool
    {
        private int _returned;

        public new int TotalReturned => _returned;

        /// <summary>
        /// Naming IObjectPool again on the class maps interface calls to this method, so returns
        /// made through the interface are counted. Parallel callers need the atomic increment.
        /// </summary>
        void IObjectPool.ReturnObject(object item) => Interlocked.Increment(ref _returned);
    }
}
