using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>The first bytes on a room connection: the user ID, then the session key with its length in front.</summary>
internal static class LoginRecord
{
    /// <summary>With the 24-character key that the lobby hands out. The server waits for this many bytes.</summary>
    public const int Size = 36;

    public static GSBuffer Write(ulong userid, string sessionKey)
    {
        var stream = new ByteStream(Size);
        stream.WriteUInt64(userid);
        stream.WriteString(sessionKey);
        return stream.GetGSBuffer();
    }

    /// <summary>Takes the record off the front of a buffer that holds at least <see cref="Size"/> bytes.</summary>
    public static ErrorCode Cut(ReceiveBuffer buffer, out ulong userid, out string token)
    {
        var stream = new ByteStream(buffer.Data, buffer.Start, buffer.End);
        userid = stream.ReadUInt64(out _);
        token = stream.ReadString(out ErrorCode error, out _) ?? "";

        // All of a longer key goes too: its tail would be read as an envelope, and dumped into the log as a bad one.
        buffer.Consume(Math.Max(Size, stream.GetReadPosition() - buffer.Start));
        return error;
    }
}
