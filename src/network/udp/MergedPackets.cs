using System.Buffers.Binary;

namespace Tickroom.Network;

/// <summary>
/// The packets that the library packs into one merged datagram, each behind its two-byte size. The walk ends at a size
/// of 0, and at one that runs past the end, which <see cref="Overruns"/> tells.
/// </summary>
internal ref struct MergedPackets(ReadOnlySpan<byte> datagram)
{
    public const byte FragmentedBit = 0x80;
    public const byte PropertyMask = 0x1F;
    public const byte Merged = 13;
    public const int SizeBytes = 2;

    private readonly ReadOnlySpan<byte> _datagram = datagram;
    private int _next = 1;

    /// <summary>The packet, without its size.</summary>
    public ReadOnlySpan<byte> Current { get; private set; }

    /// <summary>Where the current packet's size begins.</summary>
    public int Start { get; private set; }

    /// <summary>Where the current packet ends.</summary>
    public readonly int End => _next;

    /// <summary>Whether the walk ended at a size that runs past the end of the datagram.</summary>
    public bool Overruns { get; private set; }

    public static bool IsMerged(ReadOnlySpan<byte> packet) => (packet[0] & PropertyMask) == Merged;

    public static bool IsPiece(ReadOnlySpan<byte> packet) => (packet[0] & FragmentedBit) != 0;

    public readonly MergedPackets GetEnumerator() => this;

    public bool MoveNext()
    {
        if (_next + SizeBytes >= _datagram.Length)
        {
            return false;
        }

        int size = BinaryPrimitives.ReadUInt16LittleEndian(_datagram[_next..]);
        int end = _next + SizeBytes + size;
        if (size == 0)
        {
            return false;
        }

        if (end > _datagram.Length)
        {
            Overruns = true;
            return false;
        }

        Start = _next;
        Current = _datagram.Slice(_next + SizeBytes, size);
        _next = end;
        return true;
    }
}
