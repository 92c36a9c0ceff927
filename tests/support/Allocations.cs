namespace Tickroom.Testing;

public static class Allocations
{
    /// <summary>The bytes that an action allocates on the calling thread.</summary>
    public static long Of(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
