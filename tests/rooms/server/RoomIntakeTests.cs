/*
 * Sends good, broken and excessive traffic from a logged-in client, mostly Bob, and checks that
 * Ann's match goes on regardless. Bytes are decoded on receipt, where a command gets its sender
 * and index; it then waits for the next step, which applies it and puts it into a frame, while
 * chat and ready messages are relayed at an update. Tests therefore send first, move the clock
 * with Tick or Run, and then read what Ann received, what the game applied and what was logged.
 * Several limits act side by side, so a test that aims at one may first raise another.
 */
using Tickroom.Core;
using Tickroom.Network;
using Xunit.Abstractions;

namespace Tickroom.Rooms.Tests;

/// <summary>What a logged-in client can send, and that none of it costs another player a frame.</summary>
public sealed class RoomIntakeTests : RoomTestBase
{
    // Of a frame's 255 commands, between two users and the server.
    private const int Share = 85;

    private static readonly byte[] ChatBytes = Wire.C2S.Bytes(3, new PGMSG_C2S_RoomChat { message = "hello" });
    private static readonly byte[] SteerBytes = Wire.Command(new Steer { ObjID = (uint)Bob, Speed = 1 });

    private readonly RaceRoom _room;
    private readonly RaceClient _ann;
    private readonly RaceClient _bob;

    private readonly ITestOutputHelper _output;

    /// <summary>
    /// xUnit builds a new instance for every test case, so each has a match of its own. The start
    /// has used up command index 1; the applied list is cleared so that tests count their own
    /// commands.
    /// </summary>
    public RoomIntakeTests(ITestOutputHelper output)
    {
        _output = output;
        (_room, _ann, _bob) = StartMatch();
        _room.Game.Applied.Clear();
    }

    private MemoryListener.Peer FromBob => _bob.Link.Peer;

    private int Chats => _ann.Got<PGMSG_S2C_RoomChat>().Length;

    [Fact]
    public void Commands_get_their_sender_and_index_on_arrival_and_wait_for_the_step()
    {
        // The index 999 is overwritten on arrival with the room's next one, 2. The refused Spawn
        // takes none, so Ann's command gets 3.
        _bob.SendPeerGameCmd(Race.Cmd(new Parcel(), index: 999));
        _bob.SendPeerGameCmd(Race.Cmd(new Spawn { ObjID = 9 }));
        _ann.SendPeerGameCmd(Race.Cmd(new Parcel()));
        Tick(50);
        Assert.Empty(_room.Game.Applied);
        Tick(50);

        Assert.Equal(
            [(Bob, 2u), (Ann, 3u)], _room.Game.Applied.Select(cmd => (cmd.cmdData.getSenderUserID(), cmd.cmdIndex)));
        Assert.Equal(["SPeerGame _Udp_PreCheckCmd userid 2 server cmd 1 is not allowed"], _log.Errors);
    }

    [Fact]
    public void Envelopes_are_the_same_wherever_the_stream_is_cut()
    {
        byte[] stream = [.. ChatBytes, .. Wire.Command(Wire.FullParcel()), .. Hex.Parse("00 0B 01 01"), .. SteerBytes];
        for (int size = 1; size <= stream.Length; size++)
        {
            Array.ForEach([.. stream.Chunk(size)], FromBob.Receive);
            // One step a round, so the last frame holds this round's two commands and no others.
            // The chats add up instead: the round with chunks of 5 bytes is the fifth and ends
            // with five.
            Tick(125);

            Assert.Equal(size, Chats);
            Assert.Equivalent(
                new IPeerGameCmdData[] { Wire.FullParcel(), new Steer { ObjID = (uint)Bob, Speed = 1 } },
                _ann.Frames[^1].frameCmds.cmds.Select(cmd => cmd.cmdData),
                strict: true);
        }
    }

    [Fact]
    public void A_command_that_could_not_go_into_a_frame_is_refused_and_the_next_one_is_taken()
    {
        byte[][] refused = [Wire.ParcelWithMissingItem(), Wire.ParcelWithRepeatedKey(), Hex.Parse("05 00 00 01")];

        // All come in one receive, so the decoder has to find the end of each refused command to
        // reach the good one behind them. That is why the connection can stay open.
        FromBob.Receive([.. refused.SelectMany(bytes => bytes), .. SteerBytes]);

        AssertAnnGetsEveryFrame();
        Assert.Equal([Race.SteerID], _room.Game.Applied.Select(cmd => cmd.cmdID));
        Assert.True(FromBob.IsConnected);
    }

    [Theory]
    [InlineData("00 63 00")] // an unknown message
    [InlineData("FF 00 00 00")] // an unknown command
    [InlineData(null)] // a command whose end cannot be found
    public void Garbage_costs_the_connection_and_all_that_came_with_it(string? garbage)
    {
        byte[] tail = garbage is null ? Wire.Tint() : Hex.Parse(garbage);
        byte[] bytes = [.. ChatBytes, .. SteerBytes, .. tail];

        // The good chat and steer stand before the garbage in the same receive and are dropped as
        // well: nothing is handed on until the whole pass has been decoded. The chat sent
        // afterwards finds the connection closed.
        FromBob.Receive(bytes);
        FromBob.Receive(ChatBytes);

        AssertAnnGetsEveryFrame();
        Assert.Equal((false, 0, 0), (FromBob.IsConnected, Chats, _room.Game.Applied.Count));
        const string Prefix = "PeerGameRoom 7 uid:2 OnUserData_ParseMsg";
        Assert.Contains($"{Prefix} decode critical error, kick user", _log.Errors);
        Assert.Contains($"{Prefix} receiveBuffer dump (first {bytes.Length} bytes): {Hex.Of(bytes)}", _log.Logs);
    }

    [Fact]
    public void A_pass_decodes_its_own_bytes_only_whatever_the_pass_before_it_held()
    {
        _ann.Link.Peer.Receive([.. ChatBytes, .. Wire.Command(new Steer { ObjID = (uint)Ann, Speed = 1 })]);
        FromBob.Receive([.. ChatBytes, .. SteerBytes, .. Hex.Parse("00 63 00")]);

        AssertAnnGetsEveryFrame();
        Assert.Equal((1, 1), (Chats, _room.Game.Applied.Count));
        // A failed pass logs what it had decoded up to then. One command and one message are Bob's
        // own; leftovers from Ann's pass would show up as further lines.
        Assert.Equal(
            [$"frame cmd: cmdID:{Race.SteerID}", "frame msg: msgType:0"],
            _log.Logs.Where(line => line.Contains("OnUserData_ParseMsg frame"))
                .Select(line => line.Split("ParseMsg ")[1].Split(", ")[0]));
    }

    [Fact]
    public void A_client_may_leave_a_mebibyte_incomplete_but_no_more()
    {
        FromBob.Receive(Hex.Parse("0C 03 FF FF FF FF"));
        // With the six bytes before it this makes exactly 1 << 20, or 1,048,576, which may wait
        // for the rest. The single byte that follows is one too many.
        FromBob.Receive(new byte[(1 << 20) - 6]);
        Assert.False(FromBob.Closing);

        FromBob.Receive(0);
        Assert.True(FromBob.Closing);

        _server.MaxReceiveBufferBytes = 100;
        AnnounceReconnect(Bob);
        RaceClient again = Join(Bob);
        again.RoomChat(new string('x', 100));
        Assert.True(again.Link.Peer.Closing);
    }

    [Fact]
    public void A_user_thrown_out_gets_nothing_also_when_it_is_back_before_its_old_connection_has_ended()
    {
        // The connection is cut, but its end has not been seen when Bob logs in again. The new
        // connection stays open and the record is not marked disconnected, yet the room neither
        // sends to it nor relays its chat.
        FromBob.Receive(Hex.Parse("00 63 00"));
        RaceClient again = Join(Bob);
        again.RoomChat("hello");
        Run(250);

        Assert.Empty(again.Received);
        Assert.Equal(0, Chats);
        Assert.True(_server.GetUserInfo(Bob)!.Disconnected is false && again.Link.Peer.IsConnected);
    }

    [Fact]
    public void Logging_in_again_does_not_renew_what_a_user_may_send()
    {
        _server.MaxEnvelopesPerSecond = 10;
        // No time passes, so nothing is refilled and the connection closes before the 100 tries
        // are over; the count just keeps a failing test from looping forever. After the new login
        // the first chat is already too much.
        for (int i = 0; i < 100 && !FromBob.Closing; i++)
        {
            FromBob.Receive(ChatBytes);
        }

        Assert.True(FromBob.Closing);
        AnnounceReconnect(Bob);
        RaceClient again = Join(Bob);
        again.RoomChat("hello");
        Assert.True(again.Link.Peer.Closing);
    }

    [Fact]
    public void Each_users_repeated_faults_are_logged_at_a_bounded_rate()
    {
        const string Refusal = "server cmd 1 is not allowed";
        byte[] serverCmd = Wire.Command(new Spawn { ObjID = 9 });
        for (int i = 0; i < 100; i++)
        {
            FromBob.Receive(serverCmd);
        }

        _ann.SendPeerGameCmd(Race.Cmd(new Spawn { ObjID = 9 }));
        Tick();
        Assert.Equal(
            [.. Enumerable.Repeat($"userid 2 {Refusal}", 20), $"userid 1 {Refusal}"],
            _log.Errors.Select(line => line.Replace("SPeerGame _Udp_PreCheckCmd ", "")));

        _log.Clear();
        // At five lines a second, 200 ms give back one line. It goes to the first refusal,
        // preceded by the count of the 100 - 20 = 80 that were held back, and the second refusal
        // is held back again.
        _clock.AdvanceMs(200);
        FromBob.Receive(serverCmd);
        FromBob.Receive(serverCmd);
        Assert.Equal(
            ["PeerGameServer uid:2 80 more faults were not logged", $"SPeerGame _Udp_PreCheckCmd userid 2 {Refusal}"],
            _log.Errors);
        Assert.True(FromBob.IsConnected);
    }

    [Fact]
    public void Commands_that_name_no_object_cost_their_senders_share_of_lines_at_the_step()
    {
        const int PerSecond = 480, Seconds = 10;
        byte[] astray = Wire.Command(new Steer { ObjID = 99, Speed = 1 });
        _log.Clear();

        for (int i = 0; i < PerSecond * Seconds; i++)
        {
            FromBob.Receive(astray);
            Tick(i % 12 == 0 ? 3u : 2u); // 480 in 1,000 ms
        }

        string[] lines = [.. _log.Logs, .. _log.Errors];
        _output.WriteLine($"{PerSecond} commands for no object a second for {Seconds} s: "
            + $"{(double)lines.Length / Seconds:0.0} lines/s");
        Assert.Contains($"PeerGame ApplyCmd cmdID:{Race.SteerID} objID:99 not found", lines);
        Assert.Equal(PerSecond * Seconds, _room.Game.Applied.Count);

        // The user's share, four seconds of it at once, and a line a second that counts those held back.
        int share = _server.MaxFaultLinesPerSecond;
        // With a share of five and a burst of four seconds the bound is 5 * (4 + 10) + 10 = 80
        // lines for 4,800 commands.
        Assert.InRange(lines.Length, 1, (share * (LogLimiter.BurstSeconds + Seconds)) + Seconds);
        AssertAnnGetsEveryFrame();
    }

    [Theory]
    [InlineData("00 04 04 00 00 00 03 01", 1)] // a ping of the time 7 that declares 4 bytes for its 5: taken, and answered
    [InlineData("00 03 01 01", 0)] // a chat without a record
    public void The_decoders_lines_about_a_users_envelopes_count_against_that_users_share(string bytes, int answers)
    {
        const int PerSecond = 480, Seconds = 10;
        byte[] envelope = Hex.Parse(bytes);
        _log.Clear();

        // Under MaxEnvelopesPerSecond, so that the user is never thrown out for the rate.
        for (int i = 0; i < PerSecond * Seconds; i++)
        {
            FromBob.Receive(envelope);
            Tick(i % 12 == 0 ? 3u : 2u); // 480 in 1,000 ms
        }

        string[] lines = [.. _log.Logs, .. _log.Errors];
        double perSecond = (double)lines.Length / Seconds;
        _output.WriteLine($"{PerSecond} envelopes {bytes} a second for {Seconds} s: {perSecond:0.0} lines/s");
        Assert.Contains(lines, line => line.StartsWith("PeerGameMsgCodec Decode msgID", StringComparison.Ordinal));

        // The user's share, four seconds of it at once, and a line a second that counts those held back.
        int share = _server.MaxFaultLinesPerSecond;
        Assert.True(lines.Length <= (share * (LogLimiter.BurstSeconds + Seconds)) + Seconds, $"{perSecond:0.0} lines/s");
        Assert.Equal(answers * PerSecond * Seconds, _bob.Got<PGMSG_S2C_Pong>().Count(pong => pong.clientTime == 7));
        Assert.True(FromBob.IsConnected);
        AssertAnnGetsEveryFrame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Commands_beyond_a_users_share_of_a_frame_wait_for_the_next_ones(bool savedUpInAPause)
    {
        if (savedUpInAPause)
        {
            _room.Game.PauseGame();
        }

        for (int i = 1; i <= 400; i++)
        {
            FromBob.Receive(SteerBytes);
            // Without a pause no time passes, so all 400 commands are there before the next step.
            // In a pause every fiftieth lets 125 ms go by, a second in all, and the frames
            // afterwards must be the same.
            Tick(savedUpInAPause && i % 50 == 0 ? 125u : 0);
        }

        _ann.Steer(1);
        _room.Game.ResumeGame();
        _ann.Received.Clear();
        Run(750);

        // The first frame has Bob's 85 and Ann's one, the next three 85 each, and 400 - 4 * 85 =
        // 60 are left for the fifth. Ann does not wait behind Bob's backlog.
        Assert.Equal([Share + 1, Share, Share, Share, 60, 0], _ann.Frames.Take(6).Select(f => f.frameCmds.cmds.Count));
        uint[] bobs = [.. _room.Game.Applied.Where(c => c.cmdData.getSenderUserID() == Bob).Select(c => c.cmdIndex)];
        Assert.Equal(bobs.Order(), bobs);
    }

    [Fact]
    public void Commands_beyond_forty_shares_are_dropped()
    {
        // Raised so that the envelope rate does not cut Bob off first. 40 * 85 + 7 = 3,407
        // commands arrive at once, 3,400 may wait, and 4,500 ms are enough for the forty steps
        // that apply them.
        _server.MaxEnvelopesPerSecond = 10_000;

        FromBob.Receive([.. Enumerable.Repeat(SteerBytes, (40 * Share) + 7).SelectMany(bytes => bytes)]);
        Run(4500);

        Assert.Equal(40 * Share, _room.Game.Applied.Count);
        Assert.Contains("drop 7 cmds", Assert.Single(_log.Errors));
    }

    [Fact]
    public void A_command_that_grows_beyond_the_transports_limit_when_encoded_again_is_dropped()
    {
        // Each byte that is not UTF-8 comes out again as three.
        byte[] bytes = Wire.Command(new Parcel { Label = new string('x', UdpDefine.MaxMessageBytes / 3) });
        // Ten bytes at either end stay as they are, so the envelope can still be decoded while the
        // label is no longer valid UTF-8. The command is measured as it would be sent on, at about
        // three times its size, and not as it came in.
        bytes.AsSpan(10, bytes.Length - 20).Fill(0xFF);

        FromBob.Receive(bytes);

        AssertAnnGetsEveryFrame();
        Assert.Empty(_room.Game.Applied);
        Assert.Matches(
            @"^PeerGameRoom 7 uid:2 OnUserData_ParseMsg refuse cmd 3, its \d+ bytes exceed the sender's share of a " +
            $"frame, {UdpDefine.MaxMessageBytes / 3} bytes$",
            Assert.Single(_log.Errors));
    }

    [Fact]
    public void Commands_are_dropped_once_their_index_no_longer_fits()
    {
        // Reading the property uses up an index, so the empty body is enough. The loop ends on
        // 65,534; the first steer then gets 65,535, the last that fits a ushort, and the second is
        // dropped.
        while (_room.Game.NextCmdIndex < ushort.MaxValue - 1)
        {
        }

        FromBob.Receive([.. SteerBytes, .. SteerBytes]);

        AssertAnnGetsEveryFrame();
        Assert.Equal(ushort.MaxValue, Assert.Single(_room.Game.Applied).cmdIndex);
    }

    [Fact]
    public void A_fast_client_stays_and_a_flooding_one_goes()
    {
        _server.MaxRelayedPacketsPerSecond = int.MaxValue;
        for (int i = 0; i < 5000; i++)
        {
            FromBob.Receive(ChatBytes);
            Tick(2);
        }

        Assert.Equal((5000, true), (Chats, FromBob.IsConnected));

        for (int i = 0; i < 5000; i++)
        {
            FromBob.Receive(ChatBytes);
        }

        AssertAnnGetsEveryFrame();
        // With no time passing about 2,000 get through before the connection is cut. Each chat is
        // a receive of its own, so those before the cut still reach Ann.
        Assert.InRange(Chats - 5000, 1990, 2001);
        Assert.False(FromBob.IsConnected);
    }

    [Fact]
    public void Chat_beyond_a_users_allowance_is_dropped_also_after_a_new_login()
    {
        Tick(1000);
        // The figures fit an allowance of 40 packets: 40 times the MTU plus its envelope needs 41
        // and is dropped without using any up, 37 times needs 38, and "1" and "2" take the last
        // two. The new login brings no fresh allowance, so the next is dropped. Ann's "3" counts
        // against her own, and 100 ms give one packet back, enough for "4".
        _bob.RoomChat(new string('x', 40 * UdpDefine.MTU_OVERRIDE));
        _bob.RoomChat(new string('x', 37 * UdpDefine.MTU_OVERRIDE));
        RaceClient again = Join(Bob);
        Array.ForEach(["1", "2", "dropped"], again.RoomChat);
        _ann.RoomChat("3");
        Tick();
        Tick(100);
        Array.ForEach(["4", "dropped"], again.RoomChat);
        Tick();

        string[] chat = [.. _ann.Got<PGMSG_S2C_RoomChat>().Select(line => line.message)];
        Assert.Equal([new string('x', 37 * UdpDefine.MTU_OVERRIDE), "1", "2", "3", "4"], chat);
        Assert.Equal(["PeerGameRoom 7 uid:2 sends too much to the room, drop the excess"], _log.Errors);
    }

    [Fact]
    public void Logins_and_ready_messages_before_the_start_share_one_allowance()
    {
        RaceRoom waiting = CreateRoom([Cy, Cy + 1], RoomID + 1);
        RaceClient cy = Join(Cy);
        for (int i = 0; i < 50; i++)
        {
            JoinReady(Cy + 1);
        }

        // One is from Cy's own login, and 40 are what the other user's logins and ready messages
        // may cause. A ready that is not relayed still counts, so Cy's own is enough to start the
        // game.
        Assert.Equal(1 + 40, cy.Got<PGMSG_S2C_UserReady>().Length);
        cy.RoomUserReady();
        Tick();
        Assert.True(waiting.IsGameStart);
    }

    [Fact]
    public void A_user_who_has_chatted_away_their_allowance_still_has_their_ready_counted()
    {
        CreateRoom([Cy, Cy + 1], RoomID + 1);
        RaceClient cy = Join(Cy);
        RaceClient talker = Join(Cy + 1);
        // This uses up nearly the whole chat allowance, and yet the ready count reaches Cy: ready
        // counts have a bound of their own, MaxRelayedReadyCountsPerSecond, apart from
        // MaxRelayedPacketsPerSecond.
        talker.RoomChat(new string('x', 38 * UdpDefine.MTU_OVERRIDE));
        talker.RoomUserReady();
        Tick();

        PGMSG_S2C_UserReady last = cy.Got<PGMSG_S2C_UserReady>()[^1];
        Assert.Equal((1u, 2u), (last.readyCount, last.userCount));
        Assert.Single(cy.Got<PGMSG_S2C_RoomChat>());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_ready_count_held_back_by_the_allowance_is_sent_once_there_is_room_again()
    {
        CreateRoom([Cy, Cy + 1], RoomID + 1);
        RaceClient cy = Join(Cy);
        RaceClient toggler = Join(Cy + 1);
        byte[] notReady = Wire.C2S.Bytes(11, new PGMSG_C2S_RoomUserReady { isReady = false });
        // The login has used one of 40, so 39 of these are relayed. The fortieth and the real
        // ready are held back, and Cy still sees 0 of 2.
        toggler.Link.Peer.Receive([.. Enumerable.Repeat(notReady, 40).SelectMany(bytes => bytes)]);
        toggler.RoomUserReady();
        Tick();
        Assert.Equal((0u, 2u), LastCount());

        Tick(100);
        Tick(100);

        Assert.Equal((1u, 2u), LastCount());
        // Two logins, 39 relayed counts and one late one: what was held back is sent once, with
        // the current count, and not message by message.
        Assert.Equal(2 + 39 + 1, cy.Got<PGMSG_S2C_UserReady>().Length);
        Assert.Equal(["PeerGameRoom 8 uid:4 sends too much to the room, drop the excess"], _log.Errors);

        (uint, uint) LastCount()
        {
            PGMSG_S2C_UserReady last = cy.Got<PGMSG_S2C_UserReady>()[^1];
            return (last.readyCount, last.userCount);
        }
    }

    [Theory]
    [InlineData(nameof(PeerGameRoom.OnUserDisconnected), "PeerGameRoom 7 OnUserDisconnected 2 error: ")]
    [InlineData("_OnUserReady", "PeerGameRoom 7 OnUpdate error: ")]
    [InlineData(nameof(SPeerGame._Udp_PreCheckCmd), "PeerGameRoom 7 uid:2 OnUserData error: ")]
    [InlineData(nameof(SPeerGame.UpdateSvrLogic), "PeerGameRoom 7 OnUpdate AdvanceFrame error: ")]
    [InlineData(
        nameof(SPeerGame.BegineUpdate), "PeerGameRoom 7 PreCalcAndSendFrameDatas frame:{0} AdvanceFrame error: ")]
    public void A_caught_exception_is_logged_with_its_message_last_and_then_its_stack(string thrower, string line)
    {
        uint frame = _room.Game.currentFrame;
        _room.OnHook = _room.Game.OnHook = hook =>
        {
            if (hook == thrower)
            {
                throw new InvalidOperationException($"{hook} broke");
            }
        };

        if (line.Contains(nameof(PeerGameRoom.PreCalcAndSendFrameDatas)))
        {
            _room.PreCalcAndSendFrameDatas(1);
        }
        else
        {
            // One tick takes in a ready, a command and a disconnect, which between them reach the
            // hooks of the other four cases. Just the named hook throws, so exactly two lines mean
            // that the rest ran undisturbed.
            _bob.RoomUserReady();
            _bob.Steer(1);
            _bob.DisconnectUdp();
            Tick(125);
        }

        string[] errors = _log.Errors;
        Assert.Equal(string.Format(line, frame) + $"{thrower} broke", errors[0]);
        Assert.StartsWith("Stack trace: ", errors[1]);
        Assert.Contains(nameof(A_caught_exception_is_logged_with_its_message_last_and_then_its_stack), errors[1]);
        Assert.Equal(2, errors.Length);
    }

    [Fact]
    public void Whatever_a_removed_user_sent_or_sends_is_dropped()
    {
        FromBob.Receive([.. ChatBytes, .. SteerBytes]);
        _room.DelUser(Bob);
        FromBob.Receive([.. ChatBytes, .. SteerBytes]);
        _bob.RoomUserReady();

        AssertAnnGetsEveryFrame();
        Assert.Equal((0, 0), (Chats, _room.Game.Applied.Count));
        // The steer before the removal had already taken index 2 and the one after it took none,
        // so this read gives 3.
        Assert.Equal(3u, _room.Game.NextCmdIndex);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_message_that_throws_does_not_take_the_rest_of_the_batch_with_it()
    {
        _room.OnHook = _ => throw new InvalidOperationException();
        _bob.RoomUserReady();
        _ann.RoomChat("hello");

        Tick();

        Assert.Equal(1, Chats);
        AssertCaughtOnce("PeerGameRoom 7 OnUpdate error: ");
    }

    [Fact]
    public void Fuzzed_traffic_costs_another_player_no_frame()
    {
        var fuzzer = new Fuzzer(
            ChatBytes,
            SteerBytes,
            Wire.Command(Wire.FullParcel()),
            Wire.ParcelWithMissingItem(),
            Wire.C2S.Bytes(1, new PGMSG_C2S_RequestFrame { frame = 1 }),
            Wire.C2S.Bytes(4, new PGMSG_C2S_Ping()),
            Wire.C2S.Bytes(11, new PGMSG_C2S_RoomUserReady { isReady = true }));
        (RaceRoom room, RaceClient ann) = (_room, _ann);

        fuzzer.RunSeries(8, blocks =>
        {
            // A long run takes many matches, since time, frame numbers and command indices all run out.
            if (room.Game.currentFrame > 200)
            {
                EndMatch(room);
                (room, ann, _) = StartMatch();
            }

            _log.Clear();
            ann.Received.Clear();
            // The round before may have had Bob thrown out. Without the host's word the room would
            // ignore him after the new login, and the input would test nothing.
            AnnounceReconnect(Bob);
            MemoryListener.Peer peer = _listener.Accept();
            Array.ForEach([LoginOf(Bob), .. blocks], peer.Receive);
            Tick(125);
            peer.Disconnect();

            Assert.Equal(room.Game.currentFrame, Assert.Single(ann.Frames).frameStates.frame);
            Assert.DoesNotContain(_log.Errors, line => line.Contains("Exception"));
        });
    }

    /// <summary>
    /// Lets a few more steps pass and compares the number of different frames Ann holds with the
    /// current frame number. It relies on Ann having been there from the first frame and on her
    /// received list not having been cleared; a frame sent twice counts once.
    /// </summary>
    private void AssertAnnGetsEveryFrame()
    {
        Run(350);
        Assert.Equal((int)_room.Game.currentFrame, _ann.Frames.DistinctBy(frame => frame.frameStates.frame).Count());
    }
}
