using Tickroom.Core;

namespace Tickroom.Testing;

/// <summary>A send buffer that holds spare references, so that a release too many shows like one too few.</summary>
public sealed class WatchedBuffer : GSBuffer
{
    private const int References = 10;

    public WatchedBuffer(byte[] data, int start, int length)
        : base(data, start, length) => _refCount = References;

    /// <summary>The bytes lie in the middle of a longer array, which catches a send that ignores the range.</summary>
    public WatchedBuffer(params byte[] bytes)
        : this([0xEE, .. bytes, 0xEE], 1, bytes.Length)
    {
    }

    /// <summary>Releases less added references.</summary>
    public int Released => References - Volatile.Read(ref _refCount);
}
