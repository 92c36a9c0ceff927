namespace Tickroom.Core;

/// <summary>
/// Bytes to send: a view of an array, with a reference count. It is made with one reference, and each send takes one
/// over, so a sender calls <see cref="AddRef"/> before every send after the first.
/// </summary>
public class GSBuffer(byte[] data, int start, int length)
{
    public byte[] data = data;
    public int start = start;
    public int length = length;

    protected int _refCount = 1;

    /// <summary>The bytes to send, not copied.</summary>
    public ReadOnlyMemory<byte> Memory => data.AsMemory(start, length);

    public void AddRef() => Interlocked.Increment(ref _refCount);

    /// <summary>Releases one reference; does nothing when none is held.</summary>
    public void SubRef()
    {
        int held;
        do
        {
            held = Volatile.Read(ref _refCount);
            if (held <= 0)
            {
                return;
            }
        }
        while (Interlocked.CompareExchange(ref _refCount, held - 1, held) != held);

        if (held == 1)
        {
            BufferPool.Inst.ReturnBuffer(data);
        }
    }
}
