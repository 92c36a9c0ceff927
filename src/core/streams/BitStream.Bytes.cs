using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

// An 8-bit value that starts at bit s of a byte needs no shifting: its bits from s up stay where they are in that
// byte, and its bits below s go to the same places in the next one.
public sealed partial class BitStream
{
    internal const uint BytesCountBits = 16;
    internal const uint StringCountBits = 24;

    /// <summary>Writes a 16-bit count, then the bytes.</summary>
    public bool WriteBytes(byte[] data) => data.Length > ushort.MaxValue
        ? Refuse("BitStream.WriteBytes data length cannot exceed 65535")
        : WriteUint((ulong)data.Length, BytesCountBits) && AppendBytes(data);

    /// <param name="data">When the stream ends early: the bytes that were there, and zeros for the others.</param>
    public bool ReadBytes([NotNullWhen(true)] out byte[]? data)
    {
        data = null;
        if (!ReadUint(BytesCountBits, out ulong count))
        {
            return false;
        }

        data = new byte[count];
        int present = Math.Min(data.Length, WholeBytesLeft);
        Take(data.AsSpan(0, present));
        return present == data.Length || RunOut();
    }

    /// <summary>Writes a 24-bit count of UTF-8 bytes, then those bytes.</summary>
    public bool WriteString(string text)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        if (!WriteUint((ulong)count, StringCountBits))
        {
            return false;
        }

        byte[] utf8 = ArrayPool<byte>.Shared.Rent(count);
        Append(utf8.AsSpan(0, Encoding.UTF8.GetBytes(text, utf8)));
        ArrayPool<byte>.Shared.Return(utf8);
        return true;
    }

    /// <summary>Reads a text; each malformed UTF-8 sequence becomes U+FFFD.</summary>
    public bool ReadString([NotNullWhen(true)] out string? text)
    {
        text = null;
        if (!ReadUint(StringCountBits, out ulong claimed))
        {
            return false;
        }

        // Before anything is allocated: three bytes from a peer can claim 16 MiB.
        int count = (int)claimed;
        if (count > WholeBytesLeft)
        {
            return RunOut();
        }

        byte[] utf8 = ArrayPool<byte>.Shared.Rent(count);
        Take(utf8.AsSpan(0, count));
        text = Encoding.UTF8.GetString(utf8, 0, count);
        ArrayPool<byte>.Shared.Return(utf8);
        return true;
    }

    /// <summary>Writes each byte as an 8-bit value, with no count in front.</summary>
    public bool AppendBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Append(data);
        return true;
    }

    private int WholeBytesLeft => (int)(GetBitsLeft() / 8);

    /// <summary>Fails a read of bytes where reading them one by one would have stopped.</summary>
    private bool RunOut()
    {
        SkipReadBits(8 * (uint)WholeBytesLeft);
        LogRefusedRead(8);
        return false;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return;
        }

        uint bits = checked(8 * (uint)bytes.Length);
        GrowAsByteByByte(bits);
        var target = _data.AsSpan((int)(_writePos / 8));
        int low = (1 << (int)(_writePos % 8)) - 1;
        _writePos += bits;
        if (low == 0)
        {
            bytes.CopyTo(target);
            return;
        }

        int previous = target[0];
        for (int i = 0; i < bytes.Length; i++)
        {
            int next = bytes[i];
            target[i] = (byte)((next & ~low) | (previous & low));
            previous = next;
        }

        target[bytes.Length] = (byte)((target[bytes.Length] & ~low) | (previous & low));
    }

    /// <summary>
    /// Grows the array to the length that writing the bytes one at a time would leave: each byte that does not fit
    /// doubles the bytes needed up to and including it. One step per doubling, not per byte.
    /// </summary>
    private void GrowAsByteByByte(uint bits)
    {
        long length = _data.Length;
        long first = BytesFor(_writePos) + 1L;
        long last = BytesFor(checked(_writePos + bits));
        if (last <= length)
        {
            return;
        }

        // The bytes needed rise by one per byte written, so the first that overflows needs one more than the array
        // holds, unless the cursor already lies past the array's end.
        while (length < last)
        {
            length = 2 * Math.Max(length + 1, first);
        }

        Array.Resize(ref _data, checked((int)length));
    }

    private void Take(Span<byte> bytes)
    {
        var source = _data.AsSpan((int)(_readPos / 8));
        int low = (1 << (int)(_readPos % 8)) - 1;
        _readPos += 8 * (uint)bytes.Length;
        if (low == 0)
        {
            source[..bytes.Length].CopyTo(bytes);
            return;
        }

        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)((source[i] & ~low) | (source[i + 1] & low));
        }
    }
}
