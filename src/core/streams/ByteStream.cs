using System.Buffers.Binary;
using System.Text;

namespace Tickroom.Core;

/// <summary>
/// A growable buffer of little-endian values. A read of incomplete data reports
/// <see cref="ErrorCode.ReadBeyondBuffer"/> and neither logs nor throws, so a parser can try a message and wait for
/// more bytes. One thread at a time.
/// </summary>
public sealed class ByteStream
{
    private byte[] _buffer;
    private int _readPos;
    private int _writePos;

    /// <summary>An empty stream with room for <paramref name="size"/> bytes.</summary>
    public ByteStream(int size)
        : this(new byte[size], 0, 0)
    {
    }

    /// <summary>Reads a whole array in place.</summary>
    public ByteStream(byte[] data)
        : this(data, 0, data.Length)
    {
    }

    /// <summary>Shares <paramref name="data"/>.</summary>
    /// <param name="offset">The read position.</param>
    /// <param name="length">The write position, counted from the array's start and not from the offset.</param>
    public ByteStream(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        _buffer = data;
        _readPos = offset;
        _writePos = length;
    }

    public int GetReadPosition() => _readPos;

    public void SetReadPosition(int position) => _readPos = position;

    public int GetWritePosition() => _writePos;

    public void SetWritePosition(int position) => _writePos = position;

    public int GetCapacity() => _buffer.Length;

    public int GetUnreadBytesLength() => _writePos - _readPos;

    /// <summary>A copy of the bytes not read yet.</summary>
    public byte[] GetUnreadBytes() => _buffer[_readPos.._writePos];

    /// <summary>A copy of all bytes written.</summary>
    public byte[] GetBuffer() => _buffer[.._writePos];

    /// <summary>A copy of a range, or null when it ends beyond the write position.</summary>
    public byte[]? GetBytesAt(int position, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return (long)position + length > _writePos ? null : _buffer.AsSpan(position, length).ToArray();
    }

    /// <summary>Overwrites a range within the array, and ends the stream after it.</summary>
    public void RewriteBytes(int position, byte[] data)
    {
        data.CopyTo(_buffer, position);
        _writePos = position + data.Length;
    }

    /// <summary>The bytes written, not copied: leave the stream alone while they are being sent.</summary>
    public GSBuffer GetGSBuffer() => new(_buffer, 0, _writePos);

    public void EnsureWriteSpace(int size)
    {
        if (size > _buffer.Length - _writePos)
        {
            ExpandBuffer(checked(_writePos + size));
        }
    }

    public void WriteBool(bool value) => WriteUInt8(value ? (byte)1 : (byte)0);

    public void WriteInt8(sbyte value) => WriteUInt8((byte)value);

    public void WriteUInt8(byte value) => Append(1)[0] = value;

    public void WriteInt16(short value) => WriteUInt16((ushort)value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), value);

    public void WriteInt32(int value) => WriteUInt32((uint)value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), value);

    public void WriteInt64(long value) => WriteUInt64((ulong)value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Append(8), value);

    public void WriteFloat(float value) => WriteUInt32(BitConverter.SingleToUInt32Bits(value));

    public void WriteDouble(double value) => WriteUInt64(BitConverter.DoubleToUInt64Bits(value));

    /// <summary>Writes a 32-bit count of UTF-8 bytes, then those bytes.</summary>
    public void WriteString(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        WriteInt32(count);
        Encoding.UTF8.GetBytes(value, Append(count));
    }

    /// <summary>Writes a 32-bit count, then the bytes.</summary>
    public void WriteBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        WriteInt32(data.Length);
        data.CopyTo(Append(data.Length));
    }

    public bool ReadBool(out ErrorCode errcode) => ReadUInt8(out errcode) != 0;

    public sbyte ReadInt8(out ErrorCode errcode) => (sbyte)ReadUInt8(out errcode);

    public byte ReadUInt8(out ErrorCode errcode) => Take(1, out var bytes, out errcode) ? bytes[0] : default;

    public short ReadInt16(out ErrorCode errcode) => (short)ReadUInt16(out errcode);

    public ushort ReadUInt16(out ErrorCode errcode) =>
        Take(2, out var bytes, out errcode) ? BinaryPrimitives.ReadUInt16LittleEndian(bytes) : default;

    public int ReadInt32(out ErrorCode errcode) => (int)ReadUInt32(out errcode);

    public uint ReadUInt32(out ErrorCode errcode) =>
        Take(4, out var bytes, out errcode) ? BinaryPrimitives.ReadUInt32LittleEndian(bytes) : default;

    public long ReadInt64(out ErrorCode errcode) => (long)ReadUInt64(out errcode);

    public ulong ReadUInt64(out ErrorCode errcode) =>
        Take(8, out var bytes, out errcode) ? BinaryPrimitives.ReadUInt64LittleEndian(bytes) : default;

    public float ReadFloat(out ErrorCode errcode) => BitConverter.UInt32BitsToSingle(ReadUInt32(out errcode));

    public double ReadDouble(out ErrorCode errcode) => BitConverter.UInt64BitsToDouble(ReadUInt64(out errcode));

    /// <summary>Null when incomplete. A complete count is consumed even when the text behind it is not there.</summary>
    /// <param name="length">The count that was read, in bytes.</param>
    public string? ReadString(out ErrorCode errcode, out uint length) =>
        TakeCounted(out var bytes, out errcode, out length) ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>Null when incomplete. A complete count is consumed even when its bytes are not there.</summary>
    /// <param name="length">The count that was read.</param>
    public byte[]? ReadBytes(out ErrorCode errcode, out uint length) =>
        TakeCounted(out var bytes, out errcode, out length) ? bytes.ToArray() : null;

    /// <summary>Reads bytes that have no count in front; null when fewer are left.</summary>
    public byte[]? ReadBytesWithLength(int length, out ErrorCode errcode)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return Take(length, out var bytes, out errcode) ? bytes.ToArray() : null;
    }

    private void ExpandBuffer(int needed) => Array.Resize(ref _buffer, Math.Max(2 * _buffer.Length, needed));

    private Span<byte> Append(int count)
    {
        EnsureWriteSpace(count);
        var room = _buffer.AsSpan(_writePos, count);
        _writePos += count;
        return room;
    }

    private bool Take(long count, out ReadOnlySpan<byte> bytes, out ErrorCode errcode)
    {
        if (_readPos + count > _writePos)
        {
            bytes = default;
            errcode = ErrorCode.ReadBeyondBuffer;
            return false;
        }

        bytes = _buffer.AsSpan(_readPos, (int)count);
        _readPos += (int)count;
        errcode = ErrorCode.Success;
        return true;
    }

    private bool TakeCounted(out ReadOnlySpan<byte> bytes, out ErrorCode errcode, out uint count)
    {
        bytes = default;
        count = ReadUInt32(out errcode);
        return errcode == ErrorCode.Success && Take(count, out bytes, out errcode);
    }
}
