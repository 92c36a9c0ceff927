/*
 * Drives a room client over an in-memory connection, with the test playing the server by queueing
 * raw bytes. The constructor connects and logs in, so each test starts with a login in _sent.
 * Deliver hands blocks to the client and pumps it without letting time pass, while Reconnect
 * replaces the connection and empties the list of received messages. The tests then look at the
 * bytes sent, the events raised, the frames played and the lines logged, many of them for input
 * that cannot be decoded.
 */
using Tickroom.Core;
using Xunit.Abstractions;

namespace Tickroom.Rooms.Tests;

/// <summary>The client against a peer that speaks bytes.</summary>
public sealed class PeerGameClientTests : IDisposable
{
    private const string Token = "ABCDEFGHIJKLMNOPQRSTUVWX";
    /// <summary>
    /// ID 11 in two bytes, high byte first, then a body length of 1 and a body that does not decode
    /// as an EnterRoom.
    /// </summary>
    private const string Undecodable = "00 0B 01 01";

    private static readonly byte[] EnterRoom = Wire.S2C.Bytes(11, new PGMSG_S2C_EnterRoom { roomID = 7 });

    private readonly LogCapture _log = new();
    private readonly MemoryListener _listener = new();
    private readonly List<string> _sent = [];
    private readonly List<string> _criticalErrors = [];
    private readonly RaceClient _client;
    private readonly ITestOutputHelper _output;

    public PeerGameClientTests(ITestOutputHelper output)
    {
        _output = output;
        // Has to be subscribed before ConnectUdp below, or the login would be missing from _sent.
        _listener.OnClientConnected += peer => peer.OnMessageReceived += bytes => _sent.Add(Hex.Of(bytes));
        _client = new RaceClient(new MemoryConnection(_listener), 1000, Token);
        _client.evtOnCriticalError += _criticalErrors.Add;
        _client.ConnectUdp("host", 1);
    }

    public void Dispose() => _log.Dispose();

    [Fact]
    public void It_logs_in_once_and_sends_each_request_as_one_envelope()
    {
        Assert.True(_client.ConnectUdp("host", 1));
        _client.RoomUserReady();
        _client.SendPeerGameCmd(Race.Cmd(new Steer { ObjID = 999 }));
        _client.RoomUserLeave();

        string key = Hex.Of(System.Text.Encoding.UTF8.GetBytes(Token));
        // The login is 1000 (3E8 hex) in eight bytes, low byte first, then the token's length of
        // 24 (18 hex) in four bytes and its text. The second ConnectUdp adds no login, and the
        // Steer that fails to encode sends nothing.
        Assert.Equal([$"E8 03 00 00 00 00 00 00 18 00 00 00 {key}", "00 0B 01 02", "00 0C 01 02"], _sent);
        Assert.Equal("PeerGameClient SendPGMessage type:1 id:0 encode error", _log.Errors[^1]);
    }

    [Fact]
    public void It_pings_when_over_a_second_has_passed_and_measures_the_answer()
    {
        List<int> latencies = [];
        _client.evtOnLatencyUpdate += latencies.Add;
        _sent.Clear();

        // The client's clock runs through 1000, 1500, 2500, 5000 and 5120. A ping needs more than
        // 1000 ms since the last one, so 1000 and 2500 send none.
        foreach (uint milliseconds in (uint[])[1000, 500, 1000, 2500, 120])
        {
            _client.Pump(milliseconds);
        }

        Deliver(Wire.S2C.Bytes(4, new PGMSG_S2C_Pong { clientTime = 5000 }));

        static string Ping(uint time) => Hex.Of(Wire.C2S.Bytes(4, new PGMSG_C2S_Ping { clientTime = time }));
        Assert.Equal([Ping(1500), Ping(5000)], _sent);
        // The clock at 5120 less the 5000 that the pong brings back.
        Assert.Equal([120], latencies);
    }

    [Fact]
    public void Each_message_raises_its_own_event_wherever_the_stream_is_cut()
    {
        List<object> raised = [];
        _client.evtOnRoomChat += raised.Add;
        _client.evtOnEnterRoom += raised.Add;
        _client.evtOnLeaveRoom += raised.Add;
        _client.evtOnRoomUsers += raised.Add;
        _client.evtOnRoomStart += raised.Add;
        _client.evtOnRoomUserEnter += raised.Add;
        _client.evtOnRoomUserLeave += raised.Add;
        _client.evtOnRoomStop += raised.Add;
        _client.evtOnExtendRoomTime += raised.Add;
        _client.evtOnUserReady += raised.Add;
        uint[] ids = [3, 11, 12, 13, 14, 15, 16, 17, 18, 19];
        object[] records =
        [
            new PGMSG_S2C_RoomChat(), new PGMSG_S2C_EnterRoom(), new PGMSG_S2C_LeaveRoom(), new PGMSG_S2C_RoomUsers(),
            new PGMSG_S2C_RoomStart(), new PGMSG_S2C_RoomUserEnter(), new PGMSG_S2C_RoomUserLeave(),
            new PGMSG_S2C_RoomStop(), new PGMSG_S2C_ExtendRoomTime(), new PGMSG_S2C_UserReady(),
        ];
        // Pairs each ID with the record at the same position, so the two arrays must keep the same
        // order.
        byte[] stream = [.. ids.Zip(records, Wire.S2C.Bytes).SelectMany(bytes => bytes)];

        // Goes from single bytes to the whole stream in one block, so messages arrive both in
        // fragments and several at once.
        for (int blockSize = 1; blockSize <= stream.Length; blockSize++)
        {
            raised.Clear();
            Deliver([.. stream.Chunk(blockSize)]);
            Assert.Equal(records.Select(record => record.GetType()), raised.Select(record => record.GetType()));
        }
    }

    [Fact]
    public void A_frame_with_a_repeated_key_is_skipped_and_the_next_message_is_read()
    {
        // Each pair is a value and its width in bits. The last five are a dictionary's count of 2
        // and its entries, both with key 5.
        var body = new BitStream(32);
        (ulong, uint)[] fields =
        [
            (5, 16), (1, 8), (Race.ParcelID, 7), (0, 16), (0, 1), (0, 24), (0, 1), (0, 7),
            (0, 1), (2, 7), (5, 8), (1, 8), (5, 8), (2, 8),
        ];
        Array.ForEach(fields, field => body.WriteUint(field.Item1, field.Item2));

        // The third byte is the body's length, which tells where the EnterRoom behind the bad body
        // begins.
        Deliver([0, 2, (byte)body.GetByteLen(), .. body.GetBytes(), .. EnterRoom]);

        Assert.IsType<PGMSG_S2C_EnterRoom>(Assert.Single(_client.Received));
        Assert.Contains(_log.Errors, line => line.Contains("repeated key"));
        Assert.Empty(_criticalErrors);
    }

    [Theory]
    [InlineData(Race.CrateType, true)] // a repeated key: the state keeps no payload, and what follows it is read
    [InlineData(99, false)] // an object type that is not registered: nothing behind it can be read
    public void A_frame_with_an_unreadable_state_is_played_or_reported_but_never_waited_for(uint type, bool played)
    {
        var body = new BitStream(32);
        (ulong, uint)[] front =
        [
            (1, 16), (100, 16), (2, 8), // frame 1 of 100 ms with two states
            (2, 8), (type, 8), (0, 1), (0, 1), (2, 7), (5, 8), (1, 8), (5, 8), (2, 8), // keys 5 and 5
        ];
        Array.ForEach(front, field => body.WriteUint(field.Item1, field.Item2));
        // A readable state and a command follow the bad state. They come out right only if exactly
        // the bad state's bits were consumed.
        PeerGameCodec.EncodeState(Race.State(1, 7), body);
        PeerGameCodec.EncodeFrameCmds(Race.Frame(1, cmds: [Race.Cmd(new Steer { ObjID = 1 })]).frameCmds, body);

        // Playback starts at frame 1. The 200 ms pumped below pay for two frames of 100 ms, so a
        // frame held up would be missing from Played.
        Deliver(Wire.S2C.Bytes(14, new PGMSG_S2C_RoomStart { startFrame = 1, users = [new()] }));
        Deliver([0, 1, (byte)body.GetByteLen(), .. body.GetBytes()], Wire.S2C.Bytes(1, Race.Frame(2)));
        _client.Pump(200);

        Assert.Equal(played ? [1u, 2] : [], _client.Game.Played);
        Assert.Equal(played ? [] : ["_Udp_OnUserData_ParseMsg decode critical error"], _criticalErrors);
        if (played)
        {
            PGMSG_S2C_FrameDatas frame = _client.Frames[0];
            Assert.Equal([null, new Motion { Position = 7 }], frame.frameStates.objStates.Select(state => state.Param));
            Assert.Equal([Race.SteerID], frame.frameCmds.cmds.Select(cmd => cmd.cmdID));
            Assert.Contains("DecodeField type Dictionary`2 has a repeated key", _log.Errors);
        }
    }

    [Theory]
    [InlineData(Undecodable, 50, false)]
    [InlineData(Undecodable, 51, true)]
    [InlineData("00 63 00", 1, true)]
    public void An_unknown_ID_or_51_failures_in_a_row_stop_it_until_it_connects_anew(
        string bytes, int times, bool critical)
    {
        // The EnterRoom sets the failure count back; otherwise this failure and the 50 of the
        // first case would add up to 51.
        Deliver(Hex.Parse(Undecodable), EnterRoom);
        _client.Received.Clear();

        Deliver([.. Enumerable.Repeat(Hex.Parse(bytes), times), EnterRoom]);
        Assert.Equal(critical ? ["_Udp_OnUserData_ParseMsg decode critical error"] : [], _criticalErrors);
        // A critical error stops the reading at once, so the EnterRoom at the end of the same
        // delivery is no longer received.
        Assert.Equal(critical ? 0 : 1, _client.Received.Count);
        Assert.Equal(critical, _log.Errors.Any(line => line.EndsWith($"bytes): {bytes}")));

        // The new connection starts a new count: the failures before the critical state are not held against it.
        Reconnect();
        Deliver(Hex.Parse(Undecodable), EnterRoom);
        Assert.Single(_client.Received);
        Assert.Equal(critical ? 1 : 0, _criticalErrors.Count);
    }

    [Theory]
    [InlineData(0)] // the 51st in a row is a critical error
    [InlineData(50)] // a message that can be read after each 50 keeps the count down
    public void A_server_that_keeps_sending_what_cannot_be_read_costs_its_share_of_lines_and_one_critical_error(
        int readableAfter)
    {
        const int PerSecond = 1000, Seconds = 10;
        using var clock = new FakeClock();
        var body = new BitStream(16);
        (ulong, uint)[] fields = [(0, 1), (7, 32), (1, 1), (int.MaxValue, 31)]; // a users list of 2,147,483,647
        Array.ForEach(fields, field => body.WriteUint(field.Item1, field.Item2));
        // The fields take 65 bits, so the body that claims all those users is only nine bytes
        // long.
        byte[] users = [0, 13, (byte)body.GetByteLen(), .. body.GetBytes()];
        _log.Clear();

        for (int i = 1; i <= PerSecond * Seconds; i++)
        {
            // With 50, every 51st message is an EnterRoom, which makes 10,000 / 51 = 196 of them.
            // With 0 there is none.
            Deliver(readableAfter > 0 && i % (readableAfter + 1) == 0 ? EnterRoom : users);
            clock.AdvanceMs(1);
        }

        string[] lines = [.. _log.Logs, .. _log.Errors];
        _output.WriteLine($"{PerSecond} a second for {Seconds} s, {readableAfter} unreadable lists between readable "
            + $"messages: {(double)lines.Length / Seconds:0.0} lines/s, {_criticalErrors.Count} critical errors");
        bool critical = readableAfter == 0;
        Assert.Equal(critical ? ["_Udp_OnUserData_ParseMsg decode critical error"] : [], _criticalErrors);
        Assert.Equal(critical, lines.Any(line => line.EndsWith($"bytes): {Hex.Of(users)}", StringComparison.Ordinal)));
        Assert.Equal(critical ? 0 : PerSecond * Seconds / (readableAfter + 1), _client.Received.Count);

        // The server's share, four seconds of it at once, a line a second that counts those held back, and the two
        // lines of the critical error.
        int share = _client.ServerLog.LinesPerSecondOverall;
        Assert.InRange(lines.Length, 1, (share * (LogLimiter.BurstSeconds + Seconds)) + Seconds + 2);

        Reconnect();
        Deliver(EnterRoom);
        Assert.Single(_client.Received);
    }

    [Fact]
    public void What_a_handler_sends_logs_its_own_lines_however_many_the_server_has_caused()
    {
        const int Rounds = 40;
        using var clock = new FakeClock(); // stands still, so the server's share is not refilled
        // Runs while a message from the server is being handled, yet its own lines must not be
        // charged to the server's share.
        _client.evtOnEnterRoom += _ => _client.SendPeerGameCmd(Race.Cmd(new Steer { ObjID = 999 }));
        _log.Clear();

        for (int i = 0; i < Rounds; i++)
        {
            // The EnterRoom after each failure keeps the failures in a row at one, far from the
            // critical 51.
            Deliver(Hex.Parse(Undecodable), EnterRoom);
        }

        Assert.Equal(Rounds, _client.Received.Count);
        Assert.Equal(Rounds, _log.Errors.Count(e => e == "PeerGameMsgCodec Cmd encode error"));
        Assert.Equal(Rounds, _log.Errors.Count(e => e == "EncodeField type Steer field ObjID value 999 error"));
        int share = _client.ServerLog.LinesPerSecondOverall * LogLimiter.BurstSeconds;
        Assert.InRange(_log.Errors.Count(e => e == "PeerGameMsgCodec Decode msgID 11 decode error"), 1, share);
    }

    [Fact]
    public void Commands_that_name_no_object_cost_the_servers_share_of_lines_and_the_frames_are_played()
    {
        const int Frames = 1000;
        using var clock = new FakeClock();
        Deliver(Wire.S2C.Bytes(14, new PGMSG_S2C_RoomStart { startFrame = 1, users = [new()] }));
        _log.Clear();

        for (uint frame = 1; frame <= Frames; frame++)
        {
            // No object has the ID 99. With 10 ms for each of 1000 frames the test covers ten
            // seconds, hence the tens in the bound below.
            Deliver(Wire.S2C.Bytes(1, Race.Frame(frame, deltaMS: 10, cmds: [Race.Cmd(new Steer { ObjID = 99 })])));
            clock.AdvanceMs(10);
            _client.Pump(10);
        }

        Assert.Equal(Frames, _client.Game.Played.Count);
        Assert.Contains($"PeerGame ApplyCmd cmdID:{Race.SteerID} objID:99 not found", _log.Errors);
        int share = _client.ServerLog.LinesPerSecondOverall;
        Assert.InRange(_log.Logs.Length + _log.Errors.Length, 1, (share * (LogLimiter.BurstSeconds + 10)) + 10);
    }

    [Fact]
    public void A_lost_link_is_reported_by_the_next_update()
    {
        int reports = 0;
        _client.evtOnUdpDisconnected += () => reports++;
        _client.Link.Peer.Close();

        _client.udpConnecter.Polling();
        Assert.Equal(0, reports);
        // Polling alone raises no event. Update does, even when no time has passed.
        _client.Update(0);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void Fuzzed_bytes_from_the_server_neither_make_it_throw_nor_spoil_the_next_connection()
    {
        var fuzzer = new Fuzzer(
            EnterRoom,
            Wire.S2C.Bytes(14, new PGMSG_S2C_RoomStart { startFrame = 1, users = [new()] }),
            Wire.S2C.Bytes(2, Race.Frame(1, cmds: [Race.Cmd(Wire.FullParcel())]).frameCmds),
            Wire.S2C.Bytes(1, Race.Frame(1, states: [Race.State(1, 2)], cmds: [Race.Cmd(Wire.FullParcel())])));

        fuzzer.RunSeries(6, blocks =>
        {
            _log.Clear();
            _criticalErrors.Clear();
            _sent.Clear();
            // Nothing is caught here, so an exception from the client fails the test. The bytes
            // may leave the client in a critical state, which Reconnect has to clear before the
            // EnterRoom can be read.
            Deliver(blocks);
            Reconnect();
            Deliver(EnterRoom);
            Assert.IsType<PGMSG_S2C_EnterRoom>(Assert.Single(_client.Received));
        });
    }

    /// <summary>
    /// Queues each array as a block of its own. Pump(0) reads them without moving the client's
    /// clock, so time passes only through a test's own Pump calls.
    /// </summary>
    private void Deliver(params byte[][] blocks)
    {
        Array.ForEach(blocks, _client.Link.Peer.ToClient.Enqueue);
        _client.Pump(0);
    }

    /// <summary>
    /// Received is emptied last, so what is found there afterwards came over the new connection.
    /// Critical errors and log lines are kept for callers to compare.
    /// </summary>
    private void Reconnect()
    {
        _client.DisconnectUdp();
        _listener.Poll();
        _client.ConnectUdp("host", 1);
        _client.Received.Clear();
    }
}
