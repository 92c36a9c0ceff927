using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tickroom.Core;

// Position p is bit p % 8 of byte p / 8, so the array read as little-endian words is the stream in position order.
// A value is cut at the byte boundaries into a head, whole bytes and a tail. They follow each other most significant
// first, while each keeps its own bits least significant first. So a write puts the pieces into stream order in a
// register, and then stores them at once.
public sealed partial class BitStream
{
    private const int WindowBytes = 2 * sizeof(ulong);

    /// <summary>The lowest 1 to 64 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mask(int bits) => ulong.MaxValue >> (64 - bits);

    /// <summary>The lowest 0 to 63 bits of a value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Low(ulong value, int bits) => value & ((1UL << bits) - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ToStreamOrder(ulong value, int bits, uint position)
    {
        int head = 8 - (int)(position % 8);
        int rest = bits - head;

        // A value of more than 8 bits always goes on past its first byte; with a constant width this test folds away.
        if (bits <= 8 && rest <= 0)
        {
            return value;
        }

        int whole = rest & ~7;
        ulong bytes = Low(BinaryPrimitives.ReverseEndianness(value << (64 - rest)), whole);
        return (value >> rest) | ((bytes | (Low(value, rest & 7) << whole)) << head);
    }

    /// <param name="run">Bits in stream order; those above <paramref name="bits"/> are ignored.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong FromStreamOrder(ulong run, int bits, uint position)
    {
        int head = 8 - (int)(position % 8);
        int rest = bits - head;
        if (bits <= 8 && rest <= 0)
        {
            return run & Mask(bits);
        }

        int whole = rest & ~7;
        ulong afterHead = run >> head;
        ulong bytes = BinaryPrimitives.ReverseEndianness(Low(afterHead, whole)) >> (64 - rest);
        return (Low(run, head) << rest) | bytes | Low(afterHead >> whole, rest & 7);
    }

    /// <summary>Appends 1 to 64 bits that are in stream order; every other bit of the array stays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Store(ulong run, int bits)
    {
        // Aligned words: the next write then loads exactly what this one stored, which the processor forwards.
        // Overlapping unaligned words would stall it on every value.
        byte[] data = _data;
        uint position = _writePos;
        uint start = position / 64 * sizeof(ulong);

        // The common case first: code compiled at run time is laid out as written, without a profile to reorder it.
        if ((ulong)start + WindowBytes <= (uint)data.Length)
        {
            // Checked just above, so no span is made: it would cost checks of its own and a cleared local.
            ref byte window = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), start);
            int offset = (int)(position % 64);
            Merge(ref window, run << offset, Mask(bits) << offset);
            if (offset + bits > 64)
            {
                Merge(ref Unsafe.Add(ref window, sizeof(ulong)), run >> (64 - offset), Mask(bits) >> (64 - offset));
            }

            _writePos = checked(position + (uint)bits);
            return;
        }

        StoreNearEnd(run, bits);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Merge(ref byte word, ulong bits, ulong mask) => Unsafe.WriteUnaligned(
        ref word, LittleEndian((LittleEndian(Unsafe.ReadUnaligned<ulong>(ref word)) & ~mask) | bits));

    /// <summary>Swaps a word between the processor's order and little-endian; nothing on most processors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong LittleEndian(ulong word) =>
        BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StoreNearEnd(ulong run, int bits)
    {
        ExpandBuffer((uint)bits);
        while (bits > 0)
        {
            int offset = (int)(_writePos % 8);
            int count = Math.Min(8 - offset, bits);
            ref byte target = ref _data[_writePos / 8];
            target = (byte)((target & ~(Mask(count) << offset)) | (run << offset));
            run >>= count;
            bits -= count;
            _writePos += (uint)count;
        }
    }

    /// <summary>Consumes 1 to 64 bits and gives them in stream order, with whatever follows them above.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Load(int bits)
    {
        uint position = _readPos;
        _readPos = position + (uint)bits;
        return LoadAt(position, bits);
    }

    /// <summary>Gives 1 to 64 bits from a position in stream order, with whatever follows them above.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong LoadAt(uint position, int bits)
    {
        byte[] data = _data;
        uint start = position / 8;

        // A word holds at least 57 bits from any position within its first byte.
        if (bits <= 57 && (ulong)start + sizeof(ulong) <= (uint)data.Length)
        {
            ref byte word = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), start);
            return LittleEndian(Unsafe.ReadUnaligned<ulong>(ref word)) >> (int)(position % 8);
        }

        return LoadBytewise(position, bits);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong LoadBytewise(uint position, int bits)
    {
        uint index = position / 8;
        int offset = (int)(position % 8);
        ulong run = (ulong)_data[index] >> offset;
        for (int loaded = 8 - offset; loaded < bits; loaded += 8)
        {
            run |= (ulong)_data[++index] << loaded;
        }

        return run;
    }

    // Runs: the record codec packs neighbouring values of fixed widths into one run, which it moves at once. A run is
    // the concatenation of its values in stream order, each laid out for the position at which it starts.

    /// <summary>The most bits that <see cref="TakeRun"/> gives.</summary>
    internal const int MaxRunBits = 57;

    /// <summary>A value of 1 to 64 bits in stream order, as it lies when written at <paramref name="position"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong ToRun(ulong value, int bits, uint position) => ToStreamOrder(value, bits, position);

    /// <summary>The value of 1 to 64 bits whose stream order starts a run that was read at <paramref name="position"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong FromRun(ulong run, int bits, uint position) => FromStreamOrder(run, bits, position);

    /// <summary>Whether <paramref name="bits"/> are left to read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasBits(uint bits) => CanRead(bits);

    /// <summary>Appends 1 to 64 bits in stream order, growing the array as needed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void StoreRun(ulong run, int bits) => Store(run, bits);

    /// <summary>Gives 1 to <see cref="MaxRunBits"/> bits that <see cref="HasBits"/> found, and leaves them unread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ulong PeekRun(int bits) => LoadAt(_readPos, bits);

    /// <summary>Consumes 1 to <see cref="MaxRunBits"/> bits that <see cref="HasBits"/> found, in stream order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ulong TakeRun(int bits) => Load(bits);
}
