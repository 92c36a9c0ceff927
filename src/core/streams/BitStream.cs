namespace Tickroom.Core;

/// <summary>
/// The growable bit buffer under every bit-packed format. A failed operation logs one line and returns false; what it
/// had already written or read is not taken back. One thread at a time.
/// </summary>
/// <remarks>
/// How a value is laid out depends on its position within a byte, so it reads back only at the same position modulo 8.
/// </remarks>
public sealed partial class BitStream
{
    private byte[] _data;

    // Both in bits.
    private uint _readPos;
    private uint _writePos;

    /// <summary>An empty stream with room for <paramref name="initialBytes"/>.</summary>
    public BitStream(int initialBytes)
        : this(new byte[initialBytes], 0)
    {
    }

    /// <summary>Shares an array, whose first <paramref name="byteLen"/> bytes count as written.</summary>
    public BitStream(byte[] data, uint byteLen)
    {
        _data = data;
        InitWithBytes(data, byteLen);
    }

    /// <summary>The array itself. Growth replaces it.</summary>
    public byte[] Data => _data;

    public uint BitsCapacity => uint.CreateSaturating(8L * _data.Length);

    /// <summary>Starts over on <paramref name="data"/>, as a new stream over it would.</summary>
    public void InitWithBytes(byte[] data, uint byteLen)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        _readPos = 0;
        _writePos = checked(8 * byteLen);
    }

    public uint GetReadPos() => _readPos;

    public uint GetWritePos() => _writePos;

    public void SetReadPos(uint pos) => _readPos = pos;

    public void SetWritePos(uint pos) => _writePos = pos;

    public void SkipReadBits(uint bits) => _readPos += bits;

    public uint GetBitsLeft() => _writePos - _readPos;

    public uint GetByteLen() => (uint)BytesFor(_writePos);

    public uint GetUnreadByteLen() => (uint)BytesFor(GetBitsLeft());

    /// <summary>Rewinds both cursors. The array keeps its content, which shows in the padding of a last byte.</summary>
    public void Reset() => _readPos = _writePos = 0;

    /// <summary>Rewinds both cursors and drops the array.</summary>
    public void Clear() => InitWithBytes([], 0);

    /// <summary>Makes room after the write cursor for the bits by which the capacity falls short.</summary>
    public void EnsureCapacity(uint capacity)
    {
        if (BitsCapacity < capacity)
        {
            ExpandBuffer(capacity - BitsCapacity);
        }
    }

    /// <summary>Makes room for <paramref name="neededBits"/> after the write cursor.</summary>
    public void ExpandBuffer(uint neededBits)
    {
        int bytes = BytesFor(checked(_writePos + neededBits));
        if (_data.Length < bytes)
        {
            Array.Resize(ref _data, 2 * bytes);
        }
    }

    /// <summary>A copy of the bytes written.</summary>
    public byte[] GetBytes() => GetBytesAt(0, GetByteLen());

    /// <summary>A copy of a range of the array.</summary>
    public byte[] GetBytesAt(uint bytepos, uint byteLen) => _data.AsSpan((int)bytepos, (int)byteLen).ToArray();

    /// <summary>The bytes written, not copied: later writes to the stream change them.</summary>
    public GSBuffer GetGSBuffer() => new(_data, 0, BytesFor(_writePos));

    /// <summary>Overwrites bytes, and ends the stream after them.</summary>
    public void RewriteBytes(uint bytepos, byte[] newData)
    {
        uint end = checked(8 * (bytepos + (uint)newData.Length));
        if (BitsCapacity < end)
        {
            ExpandBuffer(end);
        }

        newData.CopyTo(_data, bytepos);
        _writePos = end;
    }

    /// <summary>Splices bytes into the array; a write cursor at or after that place moves along.</summary>
    public void InsertBytes(uint bytepos, byte[] insertData)
    {
        ArgumentNullException.ThrowIfNull(insertData);
        _data = [.. _data.AsSpan(0, (int)bytepos), .. insertData, .. _data.AsSpan((int)bytepos)];
        if (_writePos >= 8L * bytepos)
        {
            _writePos += 8 * (uint)insertData.Length;
        }
    }

    /// <summary>Appends the bits of another stream one by one in position order, not value by value.</summary>
    public bool AppendBits(BitStream other)
    {
        uint count = other._writePos;
        ExpandBuffer(count);
        var source = other._data.AsSpan(0, BytesFor(count));
        if (_writePos % 8 == 0)
        {
            source.CopyTo(_data.AsSpan((int)(_writePos / 8)));
            _writePos += count;
            return true;
        }

        foreach (byte next in source)
        {
            int bits = (int)Math.Min(8, count);
            Store(next & Mask(bits), bits);
            count -= (uint)bits;
        }

        return true;
    }

    private static int BytesFor(uint bits) => (int)((bits + 7L) / 8);
}
