using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using LiteNetLib.Layers;

namespace Tickroom.Network;

/// <summary>
/// Drops the pieces of long messages from peers that have not been admitted yet. The library would keep every piece
/// until its message is whole, and a peer that never completes one could hold that memory for as long as it stays.
/// Dropped pieces count as lost, so they are sent again and get through once the peer is admitted. Runs on the
/// library's receive thread, for every datagram: it allocates nothing and takes no lock.
/// </summary>
internal sealed class LongMessageGate() : PacketLayerBase(0)
{
    // The first byte of a packet: its kind in the low five bits, and in the top bit whether it is a piece.
    private const byte FragmentedBit = 0x80;
    private const byte PropertyMask = 0x1F;
    private const byte Merged = 13;
    private const int MergedSizeBytes = 2;

    private readonly ConcurrentDictionary<IPEndPoint, byte> _admitted = new(AddressAndPort.Instance);

    /// <summary>Off, nobody is held back.</summary>
    public volatile bool IsOn;

    public void Admit(IPEndPoint endPoint) => _admitted[endPoint] = 0;

    public void Forget(IPEndPoint endPoint) => _admitted.TryRemove(endPoint, out _);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // The look-up comes last: most datagrams of an admitted peer are merged, and hold acknowledgements, not pieces.
        if (IsOn && length > 0 && HoldsPieces(data.AsSpan(0, length)) && !_admitted.ContainsKey(endPoint))
        {
            length = (data[0] & FragmentedBit) != 0 ? 0 : WithoutPieces(data.AsSpan(0, length));
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    /// <summary>
    /// Takes the pieces out of a merged datagram, in place, and returns the length of what is left: 0 for nothing. The
    /// rest has to stay, since a login merged with a piece would otherwise be lost each time it is sent again.
    /// </summary>
    internal static int WithoutPieces(Span<byte> merged)
    {
        int kept = 1;
        for (int at = 1; at + MergedSizeBytes < merged.Length;)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(merged[at..]);
            int next = at + MergedSizeBytes + size;
            if (size == 0 || next > merged.Length)
            {
                break;
            }

            // A merge within a merge has no honest sender, and goes too.
            if (!IsHeldBack(merged[at + MergedSizeBytes]))
            {
                merged[at..next].CopyTo(merged[kept..]);
                kept += next - at;
            }

            at = next;
        }

        return kept > 1 ? kept : 0;
    }

    /// <summary>
    /// Whether the datagram is a piece or a merged one with a piece in it. A size that runs past the end counts as one:
    /// what it would cover is not this datagram's.
    /// </summary>
    internal static bool HoldsPieces(ReadOnlySpan<byte> datagram)
    {
        if ((datagram[0] & FragmentedBit) != 0)
        {
            return true;
        }

        if ((datagram[0] & PropertyMask) != Merged)
        {
            return false;
        }

        for (int at = 1; at + MergedSizeBytes < datagram.Length;)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(datagram[at..]);
            int next = at + MergedSizeBytes + size;
            if (size == 0)
            {
                return false;
            }

            if (next > datagram.Length || IsHeldBack(datagram[at + MergedSizeBytes]))
            {
                return true;
            }

            at = next;
        }

        return false;
    }

    // A piece, or a merged datagram that may hold some.
    private static bool IsHeldBack(byte first) => (first & FragmentedBit) != 0 || (first & PropertyMask) == Merged;

    /// <summary>The library may hand over an end point of its own type, whose hash is not the address's.</summary>
    private sealed class AddressAndPort : IEqualityComparer<IPEndPoint>
    {
        public static readonly AddressAndPort Instance = new();

        public bool Equals(IPEndPoint? x, IPEndPoint? y) =>
            ReferenceEquals(x, y) || (x is not null && y is not null && x.Port == y.Port && x.Address.Equals(y.Address));

        public int GetHashCode([DisallowNull] IPEndPoint obj) => HashCode.Combine(obj.Address, obj.Port);
    }
}
