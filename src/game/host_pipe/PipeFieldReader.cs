using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>
/// Reads the fields of a pipe message that may not have arrived in full. After the first missing field every read
/// yields an empty value, so a parser reads straight through and looks at <see cref="Status"/> once.
/// </summary>
internal sealed class PipeFieldReader(byte[] buffer, int start, int end)
{
    private readonly ByteStream _stream = new(buffer, start, end);
    private ErrorCode _status = ErrorCode.Success;

    public ErrorCode Status => _status;

    public int BytesRead => _stream.GetReadPosition() - start;

    private bool IsWhole => _status == ErrorCode.Success;

    public byte UInt8() => IsWhole ? _stream.ReadUInt8(out _status) : default;

    public short Int16() => IsWhole ? _stream.ReadInt16(out _status) : default;

    public uint UInt32() => IsWhole ? _stream.ReadUInt32(out _status) : default;

    public ulong UInt64() => IsWhole ? _stream.ReadUInt64(out _status) : default;

    public string Text() => (IsWhole ? _stream.ReadString(out _status, out _) : null) ?? "";

    public byte[] Bytes() => (IsWhole ? _stream.ReadBytes(out _status, out _) : null) ?? [];

    public ulong[] UserIDs()
    {
        uint count = UInt32();
        if (count > _stream.GetUnreadBytesLength() / sizeof(ulong))
        {
            _status = ErrorCode.ReadBeyondBuffer;
            return [];
        }

        var ids = new ulong[count];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = UInt64();
        }

        return ids;
    }
}
