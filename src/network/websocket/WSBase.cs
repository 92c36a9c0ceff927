using Tickroom.Core;

namespace Tickroom.Network;

public static class WSBase
{
    /// <summary>An empty stream that writes into a buffer of the pool.</summary>
    public static ByteStream GetByteStreamFromBufferPool(int initBytes) =>
        new(BufferPool.Inst.GetBuffer(initBytes), 0, 0);
}
