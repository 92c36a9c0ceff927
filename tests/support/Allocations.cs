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

    /// <summary>
    /// The bytes that the process allocates while the action runs, on any thread: for work that the action hands to
    /// worker threads. Only a test project whose tests run one at a time gets a figure of that action alone.
    /// </summary>
    public static long InProcessOf(Action action)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        action();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    /// <summary>
    /// What a repeatable action allocates every time. Any one run may also be charged for the runtime's own work, such
    /// as loading a type or compiling a method anew.
    /// </summary>
    public static long OfEachRun(Action action) => Enumerable.Range(0, 5).Min(_ => Of(action));
}
