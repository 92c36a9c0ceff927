using System.Buffers.Binary;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>One frame of the RPC protocol: a u32 length, then a u8 type, a u64 ID and the type's data.</summary>
/// <param name="Data">A view of the receive buffer, good until that is appended to.</param>
internal readonly record struct RpcFrame(byte Type, ulong Id, ByteStream Data)
{
    public const byte HandshakeReplyType = 0;
    public const byte RequestType = 1;
    public const byte ResultType = 2;
    public const ulong HandshakeId = 0xFFFF_FFFF_FFFF_0315;

    private const int TypeAndIdBytes = 9;

    public static byte[] EncodeHandshake(ICollection<string> methodNames)
    {
        ByteStream frame = BeginRequest(HandshakeId);
        frame.WriteInt32(methodNames.Count);
        foreach (string name in methodNames)
        {
            frame.WriteString(name);
        }

        return End(frame);
    }

    public static byte[] EncodeCall(ulong callId, string methodName, byte[] param)
    {
        ByteStream frame = BeginRequest(callId);
        frame.WriteString(methodName);
        frame.WriteBytes(param);
        return End(frame);
    }

    /// <summary>Cuts the first frame from the buffer; null while it is incomplete.</summary>
    /// <exception cref="InvalidDataException">The length is one that no frame can have.</exception>
    public static RpcFrame? Cut(ReceiveBuffer received)
    {
        var stream = new ByteStream(received.Data, received.Start, received.End);
        uint length = stream.ReadUInt32(out ErrorCode status);
        if (length > received.MaxBytes - sizeof(uint))
        {
            throw new InvalidDataException(
                $"frame length:{length} over the most bytes:{received.MaxBytes - sizeof(uint)}");
        }

        if (status != ErrorCode.Success || length > stream.GetUnreadBytesLength())
        {
            return null;
        }

        if (length < TypeAndIdBytes)
        {
            throw new InvalidDataException($"frame length:{length} too short for a type and an ID");
        }

        stream.SetWritePosition(stream.GetReadPosition() + (int)length);
        received.Consume(sizeof(uint) + (int)length);
        return new RpcFrame(stream.ReadUInt8(out _), stream.ReadUInt64(out _), stream);
    }

    /// <summary>The complete names of a handshake reply; null when it lacks even their count.</summary>
    /// <exception cref="InvalidDataException">It declares more names, or a longer one, than the bounds allow.</exception>
    public HashSet<string>? ReadMethodNames(int maxMethods, int maxNameBytes)
    {
        uint count = Data.ReadUInt32(out ErrorCode status);
        if (status != ErrorCode.Success)
        {
            return null;
        }

        if (count > maxMethods)
        {
            throw new InvalidDataException($"handshake reply of {count} methods over the most:{maxMethods}");
        }

        var names = new HashSet<string>();
        for (uint i = 0; i < count; i++)
        {
            // The length is looked at before the name is decoded, so an overlong one costs nothing.
            int start = Data.GetReadPosition();
            uint length = Data.ReadUInt32(out status);
            if (status == ErrorCode.Success && length > maxNameBytes)
            {
                throw new InvalidDataException($"method name of {length} bytes over the most:{maxNameBytes}");
            }

            Data.SetReadPosition(start);
            if (Data.ReadString(out _, out _) is not { } name)
            {
                break;
            }

            names.Add(name);
        }

        return names;
    }

    /// <summary>The bytes of a result; null when they run past the frame.</summary>
    public byte[]? ReadResult() => Data.ReadBytes(out _, out _);

    private static ByteStream BeginRequest(ulong id)
    {
        var frame = new ByteStream(64);
        frame.WriteUInt32(0);
        frame.WriteUInt8(RequestType);
        frame.WriteUInt64(id);
        return frame;
    }

    private static byte[] End(ByteStream frame)
    {
        byte[] bytes = frame.GetBuffer();
        BinaryPrimitives.WriteInt32LittleEndian(bytes, bytes.Length - sizeof(uint));
        return bytes;
    }
}
