/*
 * Pins the wire form of messages and commands: what PeerGameMsgCodec writes, what it reads back
 * and what it reports when it can do neither. Records pairs records with a spelling of their
 * fields, from which the expected bytes are built without the codec; other tests use hand-written
 * hex. Decoding goes through the Decode helper, which returns the message, the length and the
 * critical flag as one tuple to compare. The codecs in Wire and the registries of PeerGameCodec
 * are static and shared, so tests that need a message type of their own make a new codec.
 */
using Tickroom.Core;

namespace Tickroom.Rooms.Tests;

public sealed class EnvelopeTests : IDisposable
{
    // Fields are spelt value:width.
    private const string User = "0:1 1:64 2:32 3:8 4:64 5:32 1:32 1:24 65:8";

    /// <summary>
    /// Neighbouring numbers differ, so two fields swapped by the codec would change the bytes. User
    /// above spells the same record: a zero bit, the six numbers, then the name as its length in 24
    /// bits and the code of A, 65, in 8.
    /// </summary>
    private static readonly PGMSG_UserSimpleInfo Ann = new()
    {
        UserID = 1,
        HeadIcon = 2,
        Country = 3,
        InGameInvitorUserID = 4,
        EnterVipAtGame = 5,
        Flag = 1,
        UserName = "A",
    };

    /// <summary>
    /// A list is spelt as a zero bit and its count in 7 bits, so users with one entry begins 0:1
    /// 1:7 and the fields of that user follow.
    /// </summary>
    private static readonly (uint ID, object Record, string Fields)[] Records =
    [
        (3, new PGMSG_S2C_RoomChat { roomID = 7, userID = 9, message = "A" }, "7:32 9:64 1:24 65:8"),
        (4, new PGMSG_S2C_Pong { clientTime = 1, serverTime = 2 }, "1:32 2:32"),
        (11, new PGMSG_S2C_EnterRoom { roomID = 7 }, "7:32"),
        (12, new PGMSG_S2C_LeaveRoom { roomID = 7 }, "7:32"),
        (13, new PGMSG_S2C_RoomUsers { roomID = 7, users = [Ann] }, $"7:32 0:1 1:7 {User}"),
        (14, new PGMSG_S2C_RoomStart
        {
            roomID = 7,
            gameMaxTimeSec = 60,
            gameUserMaxTimeSec = 50,
            gameFinishTimeSec = 59,
            users = [Ann],
            startFrame = 3,
        }, $"7:32 60:32 50:32 59:32 0:1 1:7 {User} 3:32"),
        (15, new PGMSG_S2C_RoomUserEnter { roomID = 7, user = Ann }, $"7:32 {User}"),
        (16, new PGMSG_S2C_RoomUserLeave { roomID = 7, userID = 9 }, "7:32 9:64"),
        (17, new PGMSG_S2C_RoomStop { roomID = 7, closeTimeSec = 10 }, "7:32 10:8"),
        (18, new PGMSG_S2C_ExtendRoomTime { roomID = 7, extendTimeSec = 30, roomStage = 2 }, "7:32 30:32 2:8"),
        (19, new PGMSG_S2C_UserReady { readyCount = 1, userCount = 3 }, "1:32 3:32"),
        (1, new PGMSG_C2S_RequestFrame { frame = 5 }, "5:16"),
        (3, new PGMSG_C2S_RoomChat { message = "A" }, "1:24 65:8"),
        (4, new PGMSG_C2S_Ping { clientTime = 1500 }, "1500:32"),
        (11, new PGMSG_C2S_RoomUserReady { isReady = true }, "1:1"),
        (12, new PGMSG_C2S_RoomUserLeave { leave = true }, "1:1"),
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has a capture of its own,
    /// ended by Dispose.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Every_record_has_its_ID_and_its_fields_in_order()
    {
        foreach ((uint id, object record, string fields) in Records)
        {
            var body = new BitStream(8);
            // The leading 0:1 says that a record follows; a 1 there means "no record". A value
            // goes in with its high bits first, and each byte fills from its low end, so a zero
            // bit and then a one bit make 02.
            foreach (string[] field in $"0:1 {fields}".Split(' ').Select(field => field.Split(':')))
            {
                body.WriteUint(ulong.Parse(field[0]), uint.Parse(field[1]));
            }

            // A plain message with a short body has a zero first byte, the ID and the length in
            // one byte. The cast of the length holds because the longest row, RoomStart, takes 434
            // bits, which is 55 bytes.
            byte[] expected = [0, (byte)id, (byte)body.GetByteLen(), .. body.GetBytes()];
            Assert.Equal(Hex.Of(expected), Hex.Of(CodecOf(record).Bytes(id, record)));
            Assert.Equivalent(record, Decode(CodecOf(record), expected).Msg!.data, strict: true);
        }
    }

    [Fact]
    public void Envelopes_come_out_byte_for_byte()
    {
        // The index has two different bytes, so their order shows: 01 02, high byte first. The 05
        // before them is the command ID 2 shifted left by one, with the low bit set to tell a
        // command from a message.
        var steer = Race.Cmd(new Steer { ObjID = 3, Speed = -2 }, index: 0x0102);
        (PeerGameMsgCodec Codec, PeerGameMsg Msg, string Bytes)[] cases =
        [
            (Wire.C2S, PeerGameMsg.Message(11, new PGMSG_C2S_RoomUserReady { isReady = true }), "00 0B 01 02"),
            (Wire.C2S, PeerGameMsg.Message(4, new PGMSG_C2S_Ping { clientTime = 1500 }), "00 04 05 00 00 02 EE 00"),
            (Wire.C2S, PeerGameMsg.Command(steer), "05 01 02 06 FE"),
            (Wire.S2C, PeerGameMsg.Message(1, Race.Frame(5)), "00 01 08 00 05 00 64 00 00 05 00"),
            (Wire.S2C, PeerGameMsg.Message(1, Race.Frame(5, states: [Race.State(3, 0x0104, 2)], cmds: [steer])),
                "00 01 13 00 05 00 64 01 03 01 00 01 04 02 00 05 01 02 02 02 83 7E"),
            (Wire.S2C, PeerGameMsg.Message(2, Race.Frame(5).frameCmds), "00 02 03 00 05 00"),
        ];

        foreach ((PeerGameMsgCodec codec, PeerGameMsg msg, string bytes) in cases)
        {
            Assert.Equal(bytes, Hex.Of(codec.Bytes(msg)));
            // Reading the bytes and writing the result again must give the same bytes, which
            // checks the decoding of nested frames without comparing them field by field.
            Assert.Equal(bytes, Hex.Of(codec.Bytes(Decode(codec, Hex.Parse(bytes)).Msg!)));
        }
    }

    /// <summary>
    /// Bits 2 and 3 of the first byte hold the number of length bytes less one: 255 fits in one
    /// (00), 256 takes two (04), 65536 three (08) and 1 &lt;&lt; 24 four (0C).
    /// </summary>
    [Theory]
    [InlineData(0, "00 7F 00")]
    [InlineData(255, "00 7F FF")]
    [InlineData(256, "04 7F 01 00")]
    [InlineData(65535, "04 7F FF FF")]
    [InlineData(65536, "08 7F 01 00 00")]
    [InlineData(1 << 24, "0C 7F 01 00 00 00")]
    public void Header_widens_with_the_body(int bodyBytes, string header)
    {
        var codec = new PeerGameMsgCodec();
        codec.RegisterMsgType(127, new()
        {
            ParameterType = typeof(byte[]),
            Encode = (body, bs) => bs.AppendBytes((byte[])body),
            Decode = bs =>
            {
                // The body has to be read to its end, since the codec sets the message's length by
                // what was read and not by the header alone.
                bs.SkipReadBits(bs.GetBitsLeft());
                return new() { data = "read" };
            },
        });
        byte[] body = new byte[bodyBytes];
        new System.Random(1).NextBytes(body);

        byte[] bytes = codec.Bytes(127, body);

        Assert.True(bytes.AsSpan().SequenceEqual([.. Hex.Parse(header), .. body]));
        Assert.Equal((uint)bytes.Length, Decode(codec, bytes).Msg!.length);
    }

    /// <summary>
    /// Length 0 without the critical flag means wait, as does a length beyond the bytes at hand; a
    /// length within them means skip that many; critical means give up. In 00 04 02 00 00, 3 bytes
    /// of header and 2 of body give 5, though the field needs more bits. In the 0C row, 0xFFFFFFFF
    /// plus 6 bytes of header stays at uint.MaxValue, where a wrapped sum would be 5.
    /// </summary>
    [Theory]
    [InlineData("00", 0, false)] // half an ID
    [InlineData("00 0B", 0, false)] // no length yet
    [InlineData("00 0B 01", 4, false)] // no body yet
    [InlineData("0C 0B FF FF FF FF 02", uint.MaxValue, false)] // a length that overflows with the header's
    [InlineData("00 0B 01 01", 4, false)] // "no record": whole, and to be skipped
    [InlineData("00 04 02 00 00", 5, false)] // whole, but too short for its field
    [InlineData("00 13 01 00", 0, true)] // an ID of the other direction
    [InlineData("05 00 00 06", 0, false)] // a command cut within its payload
    [InlineData("05 00 00 01", 4, false)] // a command with "no record": to be skipped
    [InlineData("FF 00 00 00", 0, true)] // an unknown command
    public void A_failure_tells_whether_to_wait_to_skip_or_to_give_up(string bytes, uint retLength, bool critical) =>
        Assert.Equal((null, retLength, critical), Decode(Wire.C2S, Hex.Parse(bytes)));

    [Fact]
    public void A_command_is_incomplete_wherever_it_is_cut()
    {
        // A command carries no length of its own, so a reader cannot tell how much is missing, and
        // each shorter piece gives 0.
        byte[] whole = Wire.Command(Wire.FullParcel());
        for (int length = 1; length < whole.Length; length++)
        {
            Assert.Equal((null, 0u, false), Decode(Wire.C2S, whole[..length]));
        }

        Assert.Equivalent(Wire.FullParcel(), ((PeerGameCmd)Decode(Wire.C2S, whole).Msg!.data!).cmdData);
    }

    [Theory]
    [InlineData("00 0B 02 02 FF", 4, true)]
    [InlineData("02 0B 02 02 FF", 5, false)]
    public void The_record_corrects_a_wrong_length_unless_marked_compressed(string bytes, uint length, bool logged)
    {
        // The record takes one byte while the header claims two. Unmarked, the length becomes 3 +
        // 1 = 4 and the mismatch is logged; with bit 1 of the first byte set, the claimed 3 + 2 =
        // 5 stands.
        Assert.Equal(length, Decode(Wire.C2S, Hex.Parse(bytes)).Msg!.length);
        Assert.Equal(
            logged ? ["PeerGameMsgCodec Decode msgID 11 length mismatch, calculatedLength:1 length:2"] : [],
            _log.Errors);
    }

    [Theory]
    [InlineData("00 01 0B 00 05 00 64 01 03 09 00 00 05 00", false)] // a state of an unknown type
    [InlineData("00 01 0B 00 05 00 64 00 00 05 01 7F 00 00", true)] // an unknown command
    public void Within_a_frame_only_an_unknown_command_is_critical(string bytes, bool critical) =>
        Assert.Equal((null, 14u, critical), Decode(Wire.S2C, Hex.Parse(bytes)));

    [Fact]
    public void A_throwing_decode_function_is_a_failure_that_can_be_skipped()
    {
        var codec = new PeerGameMsgCodec();
        codec.RegisterMsgType(1, new() { Decode = _ => throw new FormatException() });

        // The throw does not leave Decode, and the header still gives the length to skip: 3 + 1 =
        // 4.
        Assert.Equal((null, 4u, false), Decode(codec, Hex.Parse("00 01 01 00")));
    }

    [Fact]
    public void What_cannot_be_encoded_gives_no_stream_and_says_why()
    {
        (PeerGameMsg Msg, string Error)[] cases =
        [
            (PeerGameMsg.Message(99, new PGMSG_S2C_Pong()), "msgID 99 not registered"),
            (PeerGameMsg.Message(11, new PGMSG_S2C_Pong()), "msgID 11 data type mismatch"),
            (PeerGameMsg.Message(17, new PGMSG_S2C_RoomStop { closeTimeSec = 256 }), "msgID 17 encode error"),
            (PeerGameMsg.Message(1, Race.Frame(1 << 16)), "msgID 1 encode error"),
            (PeerGameMsg.Message(1, Race.Frame(1, states: [new PeerGameObjState()])), "msgID 1 encode error"),
            (PeerGameMsg.Command(Race.Cmd(new Steer(), index: 1 << 16)), "Cmd encode error"),
            (new() { msgType = PeerGameMsg.MSG_TYPE_CMD }, "Cmd data is null"),
            (new() { msgType = PeerGameMsg.MSG_TYPE_CMD, data = "text" }, "Cmd data is not PeerGameCmd"),
        ];

        // The value 256 does not fit the 8 bits of closeTimeSec, nor 1 << 16 the two bytes of a
        // frame number or a command index. The stream must be null, so that no half-written
        // envelope can be sent.
        foreach ((PeerGameMsg msg, string error) in cases)
        {
            Assert.False(Wire.S2C.Encode(msg, out BitStream? bs));
            Assert.Null(bs);
            Assert.Equal($"PeerGameMsgCodec {error}", _log.Errors[^1]);
        }
    }

    [Fact]
    public void Bad_registrations_are_refused_and_the_first_stays()
    {
        // These calls go to the shared codec and registries, so one that took effect would reach
        // other tests too. Motion is no command data either, yet SteerID reports the duplicate:
        // that check comes before the one of the type.
        Wire.C2S.RegisterMsgType(128, new());
        Wire.C2S.RegisterMsgType(11, new() { ParameterType = typeof(Motion) });
        PeerGameCodec.RegisterCmd(Race.SteerID, typeof(Motion));
        PeerGameCodec.RegisterCmd(99, typeof(Motion));
        PeerGameCodec.RegisterState(Race.RunnerType, typeof(Steer));

        Assert.Equal(
            [
                "PeerGameMsgCodec msgID 128 is out of range",
                "PeerGameMsgCodec msgID 11 already registered",
                "PeerGameCodec RegisterCmd cmdID 2 already registered",
                $"PeerGameCodec RegisterCmd cmdType {typeof(Motion)} is not assignable from IPeerGameCmdData",
                "PeerGameCodec RegisterState gameObjTypeID 1 already registered",
            ],
            _log.Errors);
        Assert.IsType<PGMSG_C2S_RoomUserReady>(Decode(Wire.C2S, Hex.Parse("00 0B 01 02")).Msg!.data);
    }

    [Fact]
    public void Fuzzed_envelopes_neither_throw_nor_claim_bytes_that_are_not_there()
    {
        PeerGameCmd[] cmds = [Race.Cmd(Wire.FullParcel()), Race.Cmd(new Steer())];
        // The seeds are valid envelopes of both directions, so that changed bytes still get past
        // the header and into the fields.
        var fuzzer = new Fuzzer(
        [
            .. Records.Select(row => CodecOf(row.Record).Bytes(row.ID, row.Record)),
            .. cmds.Select(cmd => Wire.C2S.Bytes(PeerGameMsg.Command(cmd))),
            Wire.S2C.Bytes(1, Race.Frame(5, states: [Race.State(1, 2), Race.State(2, 3)], cmds: cmds)),
        ]);

        fuzzer.Run(bytes =>
        {
            // Cleared for each input, so that an exception in the log belongs to the bytes that
            // caused it.
            _log.Clear();
            foreach (PeerGameMsgCodec codec in (PeerGameMsgCodec[])[Wire.C2S, Wire.S2C])
            {
                if (Decode(codec, bytes).Msg is { } msg)
                {
                    // A length of 0 would leave a reader where it was, and one beyond the input
                    // would move it past the end.
                    Assert.InRange(msg.length, 1u, (uint)bytes.Length);
                }
            }

            // Decode turns a throw into an ordinary failure, so the log is where one would show.
            Assert.DoesNotContain(_log.Errors, line => line.Contains("Exception"));
        });
    }

    /// <summary>
    /// The type name decides because an ID alone does not give the direction: 11 is EnterRoom from
    /// the server but RoomUserReady from a client.
    /// </summary>
    private static PeerGameMsgCodec CodecOf(object record) =>
        record.GetType().Name.Contains("C2S") ? Wire.C2S : Wire.S2C;

    private static (PeerGameMsg? Msg, uint RetLength, bool Critical) Decode(PeerGameMsgCodec codec, byte[] bytes)
    {
        var bs = new BitStream(bytes, (uint)bytes.Length);
        bool decoded = codec.Decode(bs, out PeerGameMsg? msg, out uint retLength, out bool critical);
        // Ties the return value to the message, so callers need to look at Msg alone.
        Assert.Equal(decoded, msg is not null);
        return (msg, retLength, critical);
    }
}
