namespace Tickroom.Core;

/// <summary>
/// The source of the arrays that streams and transports write into, on any thread. It recycles nothing, and must not:
/// during a broadcast the count of a <see cref="GSBuffer"/> can touch zero while its bytes are still to be sent.
/// </summary>
public class BufferPool
{
    private const int BUFFER_SIZE_1K = 1024;
    private const int BUFFER_SIZE_10K = 10240;
    private const int BUFFER_SIZE_100K = 102400;

    /// <param name="poolParams">The size classes, of which a pool that keeps nothing has no need.</param>
    public BufferPool(List<BufferPoolParam> poolParams)
    {
    }

    public static int BufferSize1KInitCount { get; set; } = 10;
    public static int BufferSize1KMaxCount { get; set; } = 1000;
    public static int BufferSize10KInitCount { get; set; } = 5;
    public static int BufferSize10KMaxCount { get; set; } = 100;
    public static int BufferSize100KInitCount { get; set; } = 1;
    public static int BufferSize100KMaxCount { get; set; } = 10;

    public static BufferPool Inst { get; } = new(
    [
        new(BUFFER_SIZE_1K, BufferSize1KInitCount, BufferSize1KMaxCount),
        new(BUFFER_SIZE_10K, BufferSize10KInitCount, BufferSize10KMaxCount),
        new(BUFFER_SIZE_100K, BufferSize100KInitCount, BufferSize100KMaxCount),
    ]);

    /// <summary>A new zero-filled array of exactly that size.</summary>
    public byte[] GetBuffer(int size) => new byte[size];

    /// <summary>Leaves the array alone; it lives until its last holder drops it.</summary>
    public void ReturnBuffer(byte[] buffer)
    {
    }

    public record struct BufferPoolParam(int Size, int InitCount, int MaxCount);
}
