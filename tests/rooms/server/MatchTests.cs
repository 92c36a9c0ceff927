/*
 * Plays matches between a RaceRoom and its clients and checks which messages and frames reach
 * whom. All but the last test work on a fake clock: StartMatch or CreateRoom with JoinReady sets
 * the scene, Run and Tick let time pass, and the test then reads what the clients have received.
 * Tests about convergence end in FinishAndCompare, which stops the game and holds each client's
 * runners against the server's. The last test sends the same traffic over a real UDP connection.
 */
using Tickroom.Network;

namespace Tickroom.Rooms.Tests;

/// <summary>Server and clients together: who is sent what, and that all end up agreeing.</summary>
public sealed class MatchTests : RoomTestBase
{
    [Fact]
    public void A_client_that_stalls_and_predicts_wrongly_catches_up_and_ends_in_the_servers_state()
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch();
        ann.Steer(3);
        bob.Steer(5);
        Run(1000);

        ann.Link.Stalled = true;
        Run(200);
        // Taken while Bob still steers at 5. His turn to -7 comes after the link has stalled, so
        // Ann's client cannot know of it and has to guess.
        int lastSeen = ann.Game.Runner(Bob).Motion.Position;
        bob.Steer(-7);
        for (int i = 0; i < 20; i++)
        {
            ann.Game.ApplyPredictFrame(100);
            Run(100);
        }

        // Prediction carries Bob on at his last known speed, 5 a frame, but for six frames only,
        // although twenty were asked for.
        Assert.Equal(lastSeen + (6 * 5), ann.Game.Runner(Bob).Motion.Position);
        ann.Link.Stalled = false;
        Run(300);
        // The frame numbers are unsigned, so a client ahead of the server would wrap to a huge
        // difference and fail here too.
        Assert.InRange(room.Game.currentFrame - ann.Game.currentFrame, 0u, 2u);

        FinishAndCompare(room, (ann, 1), (bob, 1));
        // Only the real turn to -7 leads below zero, so the guessed frames have been replaced.
        Assert.True(ann.Game.Runner(Bob).Motion.Position < 0);
    }

    [Fact]
    public void A_late_joiner_gets_the_time_left_then_the_world_then_regular_frames()
    {
        (RaceRoom room, RaceClient ann, _) = StartMatch();
        ann.Steer(2);
        Run(40_050);
        // The next frame the server makes is the one Cy's copy of the game begins with.
        uint startFrame = room.Game.currentFrame + 1;

        Announce(Cy, paramString: """
            {"headIcon":4,"country":5,"invitorUserID":1,"enterVipType":6,"isClientRobot":true}
            """);
        RaceClient cy = JoinReady(Cy);
        Run(100);
        // The first step after the ready message sends Cy no frame. The second brings the start
        // and two frames: the world at startFrame and the regular one after it.
        Assert.Empty(cy.Frames);
        Run(100);

        PGMSG_S2C_RoomStart start = Assert.Single(cy.Got<PGMSG_S2C_RoomStart>());
        // Some 40 s have been played, so Cy is told of 20 s to the end of the game and 19 s to its
        // finish, and the list already has all three users.
        Assert.Equal(
            (20u, 19u, 59u, startFrame, 3),
            (start.gameMaxTimeSec, start.gameFinishTimeSec, start.gameUserMaxTimeSec, start.startFrame,
                start.users.Count));
        Assert.Equal([startFrame, startFrame + 1], cy.Frames.Select(frame => frame.frameStates.frame));
        // Cy's entry is news to the others only; Cy learns of the users from the start message.
        Assert.Empty(cy.Got<PGMSG_S2C_RoomUserEnter>());
        PGMSG_UserSimpleInfo user = Assert.Single(ann.Got<PGMSG_S2C_RoomUserEnter>()).user;
        // The values come from the JSON above: invitorUserID 1 is Ann, and enterVipType 6 arrives
        // as EnterVipAtGame.
        Assert.Equal(
            (Cy, "user3", 4u, (byte)5, Ann, 6u, 1u),
            (user.UserID, user.UserName, user.HeadIcon, user.Country, user.InGameInvitorUserID, user.EnterVipAtGame,
                user.Flag));

        cy.Steer(4);
        Run(500);
        FinishAndCompare(room, (ann, 1), (cy, startFrame));
    }

    [Fact]
    public void A_late_joiner_during_a_pause_is_brought_in_once_the_game_goes_on()
    {
        (RaceRoom room, RaceClient ann, _) = StartMatch();
        ann.Steer(2);
        Run(1000);
        room.Game.PauseGame();
        // The frame number stands still during the pause, so this is still the first frame after
        // it, however long Cy waits.
        uint startFrame = room.Game.currentFrame + 1;
        Announce(Cy);
        RaceClient cy = JoinReady(Cy);
        Run(500);
        Assert.Empty(cy.Frames);

        room.Game.ResumeGame();
        Run(200);
        Assert.Equal(startFrame, Assert.Single(cy.Got<PGMSG_S2C_RoomStart>()).startFrame);
        Assert.Equal([startFrame, startFrame + 1], cy.Frames.Select(frame => frame.frameStates.frame));

        cy.Steer(3);
        Run(500);
        FinishAndCompare(room, (ann, 1), (cy, startFrame));
    }

    [Theory]
    [InlineData(9, 50)]
    [InlineData(100, 0)]
    public void A_late_joiner_is_told_an_earlier_finish_but_never_a_negative_one(uint hiddenSec, uint toldSec)
    {
        StartMatch(room => room.HiddenSec = hiddenSec);
        Announce(Cy);
        RaceClient cy = JoinReady(Cy);

        Run(250);

        // With nothing hidden the finish would be 59 s away, so 9 hidden seconds leave 50, while
        // 100 would give -41 and are cut to 0.
        Assert.Equal(toldSec, Assert.Single(cy.Got<PGMSG_S2C_RoomStart>()).gameFinishTimeSec);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(100, 4)]
    public void Each_ready_message_after_the_start_brings_a_catch_up_within_a_bound(int readies, int catchUps)
    {
        StartMatch();
        Announce(Cy);
        RaceClient cy = Join(Cy);

        for (int i = 0; i < readies; i++)
        {
            cy.RoomUserReady();
        }

        Run(250);

        // Each catch-up is one start and two frames. Two ready messages bring 2 starts and 4
        // frames, but a hundred bring no more than 4 starts and 8 frames.
        Assert.Equal((catchUps, 2 * catchUps), (cy.Got<PGMSG_S2C_RoomStart>().Length, cy.Frames.Length));
    }

    [Fact]
    public void A_late_joiner_whom_a_hook_removes_is_sent_no_start_and_the_room_goes_on()
    {
        (RaceRoom room, _, _) = StartMatch();
        Announce(Cy);
        RaceClient cy = JoinReady(Cy);
        // A second ready message makes two catch-ups due, so the hook removes Cy while the room is
        // still about to serve the same user twice.
        cy.RoomUserReady();
        room.OnHook = hook =>
        {
            if (hook == "_BeforeSendFrameDatasToWaitUsers")
            {
                room.DelUser(Cy);
            }
        };

        Run(500);

        // The notice of leaving is the last thing Cy hears, so nothing of the catch-up was sent
        // after the removal.
        Assert.IsType<PGMSG_S2C_LeaveRoom>(cy.Received[^1]);
        Assert.Empty(cy.Got<PGMSG_S2C_RoomStart>());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_user_who_was_cut_off_keeps_the_player_and_converges_after_the_reconnect()
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch();
        // Kept in order to show below that the reconnect finds this same object and no new player
        // is made.
        SPeerGamePlayer player = room.Player(Bob);
        bob.Steer(5);
        Run(500);
        bob.DisconnectUdp();
        ann.Steer(1);
        Run(2050);

        AnnounceReconnect(Bob);
        // Drops what came before the cut, so the checks below see only what follows the reconnect.
        bob.Received.Clear();
        bob.ConnectUdp("", 0);
        Run(300);
        Assert.Single(bob.Got<PGMSG_S2C_EnterRoom>());
        // Entering the room again does not bring frames by itself; they start after the ready
        // message.
        Assert.Empty(bob.Frames);

        uint startFrame = room.Game.currentFrame + 1;
        // The frames played before the cut would leave a gap before startFrame, which
        // FinishAndCompare would report.
        bob.Game.Played.Clear();
        bob.RoomUserReady();
        Run(1000);

        Assert.Same(player, room.Player(Bob));
        // To Ann, Bob never left the game, so his return is not announced as a new user.
        Assert.Empty(ann.Got<PGMSG_S2C_RoomUserEnter>());
        FinishAndCompare(room, (ann, 1), (bob, startFrame));
    }

    [Fact]
    public void A_user_who_reconnects_before_a_start_by_time_out_gets_frames()
    {
        CreateRoom([Ann, Bob]);
        AnnounceReconnect(Ann);
        RaceClient ann = JoinReady(Ann);

        // Bob never joins, so the game starts only because the room's waiting time has run out,
        // and Ann must be served although her return was announced before that.
        Tick(31_000);

        Assert.Single(ann.Frames);
    }

    [Fact]
    public void A_player_may_leave_only_while_reviving_and_the_last_to_leave_ends_the_room()
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch();
        // Bob is not reviving, so this request is ignored; the same request goes through below
        // once Reviving is set.
        bob.RoomUserLeave();
        Tick();
        Assert.Empty(_host.RemovedUsers);

        room.Player(Ann).Reviving = room.Player(Bob).Reviving = true;
        bob.RoomUserLeave();
        Run(250);
        Assert.Equal([Bob], _host.RemovedUsers);
        Assert.IsType<PGMSG_S2C_LeaveRoom>(bob.Received[^1]);
        Assert.Equal(Bob, Assert.Single(ann.Got<PGMSG_S2C_RoomUserLeave>()).userID);

        ann.RoomUserLeave();
        Tick();
        // Ann was the last one in, so her leaving finishes the room without waiting for the game's
        // time to run out.
        Assert.Equal((1, true), (room.Finishes, room.IsStopped));
        Assert.Equal([RoomID], _host.FinishedRooms);
    }

    [Fact]
    public void A_frame_holds_the_global_commands_then_what_its_player_sees()
    {
        RaceRoom room = CreateRoom([Ann, Bob, Cy]);
        RaceClient[] clients = [JoinReady(Ann), JoinReady(Bob), JoinReady(Cy)];
        Runner[] runners = room.Game.Runners;
        room.Player(Ann).Sees = () => [runners[1], null, runners[2], runners[0]];
        room.Player(Bob).Sees = () => [runners[0], runners[1]];
        room.Player(Cy).Sees = () => null;
        // Frees Cy's runner during the update, after the views have been set up, so object 3 is
        // missing from the states although Ann's view lists it.
        room.AddGameUpdateAction(runners[2].OnFree);
        Array.ForEach(clients, client => client.Steer(1));
        clients[0].SendPeerGameCmd(Race.Cmd(new Parcel()));
        clients[0].SendPeerGameCmd(Race.Cmd(new Parcel { Label = Parcel.Undeliverable }));

        Tick(100);

        static string Describe(PGMSG_S2C_FrameDatas frame) =>
            $"states {string.Join(',', frame.frameStates.objStates.Select(state => state.ObjectID))} " +
            $"cmds {string.Join(',', frame.frameCmds.cmds.Select(cmd => cmd.cmdIndex))}";
        // Command 6 is the deliverable parcel, sent after the steers yet first in each frame. The
        // rest follows each view, with null and the freed runner left out: Ann sees 2 then 1 and
        // gets steers 4 then 3, Bob the reverse. Cy sees nothing and gets the global command
        // alone. The undeliverable parcel reaches nobody.
        Assert.Equal(
            ["states 2,1 cmds 6,4,3", "states 1,2 cmds 6,3,4", "states  cmds 6"],
            clients.Select(client => Describe(client.Frames[^1])));
    }

    [Fact]
    public void Players_who_see_the_same_share_one_encoding_within_a_step_only()
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch();
        room.Player(Ann).Sees = room.Player(Bob).Sees = () => null;

        Run(250);

        // Both see nothing and so get equal frames, and the very same object is sent to both.
        Assert.Same(ann.Link.Peer.LastSent, bob.Link.Peer.LastSent);
        // Three different frame numbers show that the shared encoding is made anew for each step.
        Assert.Equal([1u, 2, 3], bob.Frames.Select(frame => frame.frameStates.frame));
    }

    [Fact]
    public void The_room_answers_its_own_messages_and_leaves_the_rest_to_the_game()
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch();
        // The type has to be known at both ends, or the client could not encode it and the server
        // would not decode it.
        _server.C2S_MsgCodec.RegisterMsgType(40, new() { ParameterType = typeof(Motion) });
        ann.C2S_MsgCodec.RegisterMsgType(40, new() { ParameterType = typeof(Motion) });
        Run(250);

        ann.RoomChat("hello");
        ann.SendPGMessage(PeerGameMsg.Message(4, new PGMSG_C2S_Ping { clientTime = 123 }));
        ann.SendPGMessage(PeerGameMsg.Message(1, new PGMSG_C2S_RequestFrame { frame = 2 }));
        ann.SendPGMessage(PeerGameMsg.Message(1, new PGMSG_C2S_RequestFrame { frame = 4 }));
        ann.SendPGMessage(PeerGameMsg.Message(40, new Motion()));
        Tick();

        Assert.All([ann, bob], client => Assert.Equivalent(
            new PGMSG_S2C_RoomChat { roomID = RoomID, userID = Ann, message = "hello" },
            Assert.Single(client.Got<PGMSG_S2C_RoomChat>())));
        PGMSG_S2C_Pong pong = Assert.Single(ann.Got<PGMSG_S2C_Pong>());
        Assert.Equal((123u, (uint)_clock.GetUtcNow().ToUnixTimeSeconds()), (pong.clientTime, pong.serverTime));
        // Frame 2 is in the past and is sent again after 1, 2 and 3. Frame 4 does not exist yet,
        // so that request brings nothing.
        Assert.Equal([1u, 2, 3, 2], ann.Frames.Select(frame => frame.frameStates.frame));
        Assert.Equal([(Ann, 40u)], room.Game.OwnMessages);
    }

    [Fact]
    public void A_match_is_played_over_real_UDP()
    {
        var server = new RaceServer();
        int port = FreePort.Next();
        server.Init(port);
        using INetListener listener = server.udpListener!;
        server.CreateGame(RoomID, RaceServer.Mode, [Ann], "");
        server.AddUser(Ann, RoomID, "Ann", "{}", "", TokenOf(Ann), null);
        using var connection = new UdpConnectionST();
        var ann = new RaceClient(connection, Ann, TokenOf(Ann));
        ann.evtOnEnterRoom += _ => ann.RoomUserReady();
        ann.evtOnRoomStart += _ => ann.Steer(3);

        Assert.True(ann.ConnectUdp("127.0.0.1", port));
        // At speed 3 a position beyond 6 takes at least three moves, so the steer has gone to the
        // server and come back in several frames.
        Wait.Until(() => ann.Game.Played.Count > 0 && ann.Game.Runner(Ann).Motion.Position > 6, () =>
        {
            // The match's time stands still while a packet is under way, however slow the machine.
            var room = (RaceRoom)server.GetGameRoom(RoomID)!;
            _clock.AdvanceMs(room.IsGameStart && ann.Frames.Length == room.Game.currentFrame ? 20 : 0);
            server.Update();
            ann.Pump(20);
        });

        AssertPlayedWithoutGap(ann, 1, ann.Game.currentFrame);
    }

    private void FinishAndCompare(RaceRoom room, params (RaceClient Client, uint FirstFrame)[] clients)
    {
        room.ForceGameFinish();
        // Leaves time for the last frames to reach the clients before the two sides are compared.
        Run(1000);

        foreach ((RaceClient client, uint firstFrame) in clients)
        {
            // The first frame differs from client to client: 1 for those there from the start, and
            // the frame of the catch-up for those who came later or returned.
            AssertPlayedWithoutGap(client, firstFrame, room.Game.currentFrame);
            Assert.All(room.Game.Runners, truth => Assert.Equal(truth.Motion, client.Game.Runner(truth.objID).Motion));
        }

        // Agreement at the end is not enough: an error logged on the way, by either side, fails
        // the test as well.
        Assert.Empty(_log.Errors);
    }
}
