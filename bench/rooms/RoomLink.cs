using System.Collections.Concurrent;
using Tickroom.Core;
using Tickroom.Rooms;
using Tickroom.Sample.Rules;
using Random = System.Random;

namespace Tickroom.Bench;

/// <summary>Who sits where, and as much of the room protocol as the load players and the bare server need.</summary>
internal static class RoomLink
{
    public const int RoomSize = ZoneRules.MaxPlayers;
    public const uint FrameIntervalMS = 100;

    private const int Directions = 16;

    private static readonly PeerGameMsgCodec ToClient = new();
    private static readonly PeerGameMsgCodec ToServer = new();

    // Kept, so that the load makes no garbage: its own collections would show as gaps between the server's frames.
    private static readonly ConcurrentDictionary<(uint DiscID, int Direction), GSBuffer> Steerings = new();

    static RoomLink()
    {
        ZoneRules.Register();
        PeerGameMsgTable.Register(ToClient, ToServer);
    }

    /// <summary>The users of the given rooms, room by room. Rooms are numbered from 1.</summary>
    public static ulong[] UsersOf(int firstRoom, int rooms = 1) =>
        [.. Enumerable.Range(firstRoom * RoomSize, rooms * RoomSize).Select(user => (ulong)user)];

    public static ulong RoomOf(ulong userID) => userID / RoomSize;

    public static ulong SeatOf(ulong userID) => userID % RoomSize;

    public static string TokenOf(ulong userID) => $"{userID:D24}";

    public static GSBuffer Ready() => Encode(
        ToServer, PeerGameMsg.Message(PeerGameMsgID.C2S_RoomUserReady, new PGMSG_C2S_RoomUserReady { isReady = true }));

    public static GSBuffer RandomSteering(uint discID) =>
        Steerings.GetOrAdd((discID, Random.Shared.Next(Directions)), EncodeSteering);

    public static GSBuffer EmptyFrame() => Encode(ToClient, PeerGameMsg.Message(
        PeerGameMsgID.S2C_FrameDatas, new PGMSG_S2C_FrameDatas { frameStates = new(), frameCmds = new() }));

    /// <summary>Reads an envelope's header, and leaves the stream at its body.</summary>
    public static uint ReadMessageID(BitStream envelope)
    {
        envelope.SkipReadBits(2);
        uint lengthBytes = Read(envelope, PeerGameMsgCodec.LengthTypeBits) + 1;
        uint msgID = Read(envelope, PeerGameMsgCodec.MsgIDBits);
        envelope.SkipReadBits(8 * lengthBytes);
        return msgID;
    }

    public static (uint Frame, uint DeltaMS) ReadFrameHead(BitStream body) =>
        (Read(body, PeerGameCodec.Bits.frameBits), Read(body, PeerGameCodec.Bits.deltaTimeMSBits));

    public static void WriteFrameHead(BitStream body, uint frame, uint deltaMS)
    {
        body.WriteUint(frame, PeerGameCodec.Bits.frameBits);
        body.WriteUint(deltaMS, PeerGameCodec.Bits.deltaTimeMSBits);
    }

    /// <summary>Finds the user's disc in a match's first frame.</summary>
    public static uint ReadDiscID(BitStream envelope, ulong userID) =>
        ToClient.Decode(envelope, out PeerGameMsg? msg, out _, out _) && msg.data is PGMSG_S2C_FrameDatas frame
            ? frame.frameCmds.cmds.Select(c => c.cmdData).OfType<SpawnCmd>().Single(s => s.UserID == userID).ObjectID
            : throw new IOException("the first frame cannot be read");

    private static GSBuffer EncodeSteering((uint DiscID, int Direction) key)
    {
        (float sin, float cos) = MathF.SinCos(key.Direction * MathF.Tau / Directions);
        var steer = new SteerCmd { DiscID = key.DiscID, Steering = Steering.Towards(new Vector2(cos, sin)) };
        return Encode(ToServer, PeerGameMsg.Command(new PeerGameCmd { cmdID = SteerCmd.ID, cmdData = steer }));
    }

    private static uint Read(BitStream bs, uint bits) =>
        bs.TryRead(bits, "a message is cut short", out uint value) ? value : 0;

    private static GSBuffer Encode(PeerGameMsgCodec codec, PeerGameMsg msg) =>
        codec.Encode(msg, out BitStream? bs) ? bs.GetGSBuffer() : throw new IOException("a message cannot be encoded");
}
