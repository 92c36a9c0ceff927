using Tickroom.Core;

namespace Tickroom.Network;

public static class UdpBase
{
    /// <summary>An empty stream that writes into a buffer of the pool, and grows beyond it when it must.</summary>
    public static BitStream GetBitStreamFromBufferPool(uint initBytes) =>
        new(BufferPool.Inst.GetBuffer(checked((int)initBytes)), 0);
}
