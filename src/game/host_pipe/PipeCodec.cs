/*
 * Turns messages into bytes and bytes back into records, for both ends of the link. Each Encode
 * writes a type byte and then that type's fields, with no overall length, so a message's end is
 * known only once its last field is read. The public parsers hand ReadMsg or ReadReport to
 * TryParse, which tells an incomplete message from an unknown one. Nothing is kept between calls,
 * so a caller parses an incomplete message again from its start. Change a layout in its writer and
 * its reader together.
 */
using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>
/// The layouts of the host link in both directions. A game server parses <see cref="PipeMsg"/> and encodes
/// <see cref="PipeReport"/>; a hosting process does the opposite.
/// </summary>
public static class PipeCodec
{
    private const int TypicalMessageBytes = 32;

    public static byte[] Encode(PipeMsg msg)
    {
        var stream = new ByteStream(TypicalMessageBytes);
        stream.WriteUInt8((byte)msg.MsgType);
        // Matches the message type together with the runtime type of its fields, so no record is
        // written under another message's type byte.
        switch (msg.MsgType, msg.Msg)
        {
            case (S2GMsgType.ProcStart or S2GMsgType.ProcStop or S2GMsgType.ProcFinish, null):
                break;
            case (S2GMsgType.CreateGame, PipeMsg.NewGame game):
                stream.WriteUInt8(game.GameMode);
                stream.WriteUInt32(game.RoomID);
                WriteUserIDs(stream, game.Users);
                stream.WriteString(game.ParamString);
                break;
            case (S2GMsgType.GameAddUser or S2GMsgType.UpdateUserInfo, PipeMsg.UserInfo user):
                stream.WriteUInt64(user.UserID);
                stream.WriteUInt32(user.RoomID);
                stream.WriteString(user.Name);
                stream.WriteString(user.ParamString);
                stream.WriteString(user.UserString);
                stream.WriteString(user.VerifyToken);
                break;
            // The boxed value must be exactly a ulong: a GameDelUser made with the int 5 falls
            // through to the exception.
            case (S2GMsgType.GameDelUser, ulong userid):
                stream.WriteUInt64(userid);
                break;
            case (S2GMsgType.GameUserMsg, PipeMsg.UserMsg forwarded):
                stream.WriteUInt64(forwarded.UserID);
                stream.WriteBytes(forwarded.Msg);
                break;
            // Also reached by a type without fields that was given some, such as ProcStop with a
            // user ID.
            default:
                throw new ArgumentException($"The fields do not fit a {msg.MsgType} message", nameof(msg));
        }

        return stream.GetBuffer();
    }

    /// <summary>
    /// Chooses by type alone, so a property that the type does not carry is left out without an
    /// error: a RoomID set on a UserMsg is lost.
    /// </summary>
    public static byte[] Encode(PipeReport report)
    {
        var stream = new ByteStream(TypicalMessageBytes);
        stream.WriteUInt8((byte)report.MsgType);
        switch (report.MsgType)
        {
            case G2SMsgType.ProcInited:
                break;
            case G2SMsgType.ProcStarted or G2SMsgType.ProcStopped:
                stream.WriteInt16((short)report.Result);
                break;
            case G2SMsgType.UserDeleted or G2SMsgType.NotifyDelUser or G2SMsgType.ReservePeerUserReady:
                stream.WriteUInt64(report.UserID);
                break;
            case G2SMsgType.UserMsg:
                stream.WriteUInt64(report.UserID);
                stream.WriteBytes(report.Msg);
                break;
            case G2SMsgType.BroadcastUserMsg:
                WriteUserIDs(stream, report.Users);
                stream.WriteBytes(report.Msg);
                break;
            case G2SMsgType.GameCreated:
                stream.WriteUInt32(report.RoomID);
                stream.WriteInt16((short)report.Result);
                break;
            case G2SMsgType.GameFinished:
                stream.WriteUInt32(report.RoomID);
                break;
            default:
                throw new ArgumentException($"A {report.MsgType} message has no layout", nameof(report));
        }

        return stream.GetBuffer();
    }

    /// <summary>Parses the host's message that begins at <paramref name="start"/>.</summary>
    /// <returns><see cref="ErrorCode.ReadBeyondBuffer"/> while it runs past <paramref name="end"/>.</returns>
    public static ErrorCode TryParseMsg(byte[] buffer, int start, int end, out int length, out PipeMsg? msg) =>
        TryParse(buffer, start, end, ReadMsg, out length, out msg);

    /// <summary>Parses the game server's message that begins at <paramref name="start"/>.</summary>
    /// <returns><see cref="ErrorCode.ReadBeyondBuffer"/> while it runs past <paramref name="end"/>.</returns>
    public static ErrorCode TryParseReport(byte[] buffer, int start, int end, out int length, out PipeReport? report) =>
        TryParse(buffer, start, end, ReadReport, out length, out report);

    /// <summary>
    /// Leaves length 0 and parsed null on every failure, so a caller can advance by length only
    /// after Success.
    /// </summary>
    private static ErrorCode TryParse<T>(
        byte[] buffer, int start, int end, Func<PipeFieldReader, T?> read, out int length, out T? parsed)
        where T : class
    {
        (length, parsed) = (0, null);
        // Without this check an empty range would read as type 0, which ReadMsg refuses as
        // unknown, though the message has merely not arrived.
        if (start >= end)
        {
            return ErrorCode.ReadBeyondBuffer;
        }

        var fields = new PipeFieldReader(buffer, start, end);
        // Null stands for an unknown type only; a known type yields a record even when its fields
        // are cut short.
        if (read(fields) is not { } message)
        {
            Refusal.Report($"TryParseMsg: unknown msg id {buffer[start]}");
            return ErrorCode.UnknownMsgID;
        }

        // A record cut short holds empty values for its missing fields, so it is dropped here.
        if (fields.Status == ErrorCode.Success)
        {
            (length, parsed) = (fields.BytesRead, message);
        }

        return fields.Status;
    }

    /// <summary>
    /// Arguments are evaluated left to right, which makes their order the wire order. Reordering
    /// the strings of UserInfo would still compile, but would swap their values.
    /// </summary>
    private static PipeMsg? ReadMsg(PipeFieldReader read)
    {
        var type = (S2GMsgType)read.UInt8();
        return type switch
        {
            S2GMsgType.ProcStart or S2GMsgType.ProcStop or S2GMsgType.ProcFinish => new(type),
            S2GMsgType.CreateGame =>
                new(type, new PipeMsg.NewGame(read.UInt8(), read.UInt32(), read.UserIDs(), read.Text())),
            S2GMsgType.GameAddUser or S2GMsgType.UpdateUserInfo => new(
                type,
                new PipeMsg.UserInfo(read.UInt64(), read.UInt32(), read.Text(), read.Text(), read.Text(), read.Text())),
            S2GMsgType.GameDelUser => new(type, read.UInt64()),
            S2GMsgType.GameUserMsg => new(type, new PipeMsg.UserMsg(read.UInt64(), read.Bytes())),
            _ => null,
        };
    }

    /// <summary>
    /// Initialisers run as written, so GameCreated reads RoomID before Result, as Encode writes
    /// them.
    /// </summary>
    private static PipeReport? ReadReport(PipeFieldReader read)
    {
        var type = (G2SMsgType)read.UInt8();
        return type switch
        {
            G2SMsgType.ProcInited => new(type),
            G2SMsgType.ProcStarted or G2SMsgType.ProcStopped => new(type) { Result = (GSErrCode)read.Int16() },
            G2SMsgType.UserDeleted or G2SMsgType.NotifyDelUser or G2SMsgType.ReservePeerUserReady =>
                new(type) { UserID = read.UInt64() },
            G2SMsgType.UserMsg => new(type) { UserID = read.UInt64(), Msg = read.Bytes() },
            G2SMsgType.BroadcastUserMsg => new(type) { Users = read.UserIDs(), Msg = read.Bytes() },
            G2SMsgType.GameCreated => new(type) { RoomID = read.UInt32(), Result = (GSErrCode)read.Int16() },
            G2SMsgType.GameFinished => new(type) { RoomID = read.UInt32() },
            _ => null,
        };
    }

    /// <summary>
    /// The count goes first so that UserIDs can check it before making an array: 3 IDs with 20
    /// bytes left fail, since 20 / 8 gives 2.
    /// </summary>
    private static void WriteUserIDs(ByteStream stream, ulong[] ids)
    {
        stream.WriteUInt32((uint)ids.Length);
        foreach (ulong id in ids)
        {
            stream.WriteUInt64(id);
        }
    }
}
