/*
 * Takes rooms through their life, from waiting for ready users through start, steps, finish and
 * stop to closing, and checks what the clients receive and what the host is told. CreateRoom or
 * StartMatch sets a room up, clients join and send, and Tick or Run moves time on before the
 * results are read. Tick makes one jump, which yields at most one frame, while Run covers its time
 * in smaller steps. The clock, host, server and log come from the base class, and limits are
 * tested on both sides.
 */
namespace Tickroom.Rooms.Tests;

public sealed class RoomTimerTests : RoomTestBase
{
    [Fact]
    public void Room_starts_when_the_last_user_is_ready()
    {
        CreateRoom([Ann, Bob, Cy]);
        RaceClient ann = JoinReady(Ann);
        ann.SendPGMessage(PeerGameMsg.Message(11, new PGMSG_C2S_RoomUserReady { isReady = false }));
        Tick();
        JoinReady(Bob);
        JoinReady(Cy);
        Assert.Empty(ann.Got<PGMSG_S2C_RoomStart>());

        ann.RoomUserReady();
        Tick();

        // Ann joins (0), is ready (1) and takes it back (0); Bob joins (0) and is ready (1); Cy
        // joins (1) and is ready (2); Ann is ready again (3).
        Assert.Equal([0u, 1, 0, 0, 1, 1, 2, 3], ann.Got<PGMSG_S2C_UserReady>().Select(count => count.readyCount));
        PGMSG_S2C_RoomStart start = Assert.Single(ann.Got<PGMSG_S2C_RoomStart>());
        Assert.Equal(
            (RoomID, 60u, 60u, 59u, 1u),
            (start.roomID, start.gameMaxTimeSec, start.gameUserMaxTimeSec, start.gameFinishTimeSec, start.startFrame));
        Assert.Equal([Ann, Bob, Cy], start.users.Select(user => user.UserID));
    }

    [Fact]
    public void Room_starts_without_the_unready_after_thirty_seconds()
    {
        RaceRoom room = CreateRoom([Ann, Bob, Cy], setUp: room => room.AddExemptWaitReadyUser(Cy));
        JoinReady(Ann);
        RaceClient bob = Join(Bob);

        // The wait still holds at 30,999 ms and is over at 31,000.
        Tick(30_999);
        Assert.False(room.IsGameStart);
        Tick(1);

        Assert.True(room.IsGameStart);
        // Cy's exemption does not keep him here: with Ann ready, the room starts and drops him
        // along with Bob.
        Assert.Equal([Bob, Cy], _host.RemovedUsers);
        Assert.IsType<PGMSG_S2C_LeaveRoom>(bob.Received[^1]);
    }

    [Fact]
    public void Room_waits_on_for_an_exempt_user_while_nobody_is_ready()
    {
        RaceRoom room = CreateRoom([Ann, Bob], setUp: room => room.AddExemptWaitReadyUser(Bob));

        Tick(31_000);
        Tick(100_000);
        // Nobody is ready, so only Ann goes when the wait ends, and the exempt Bob is still waited
        // for 100 seconds later.
        Assert.Equal([Ann], _host.RemovedUsers);
        Assert.False(room.IsGameStart);

        JoinReady(Bob);
        Assert.True(room.IsGameStart);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Room_in_which_nobody_gets_ready_ends_unstarted(int users)
    {
        RaceRoom room = CreateRoom([.. new[] { Ann, Bob }.Take(users)]);

        Tick(31_000);
        Tick();

        Assert.Equal(users, _host.RemovedUsers.Count);
        Assert.Equal([RoomID], _host.FinishedRooms);
        Assert.Equal(0u, room.Game.currentFrame);
    }

    [Theory]
    [InlineData(false, 5000u)]
    [InlineData(true, 100u)]
    public void First_frame_carries_the_waiting_time_unless_it_is_made_at_the_start(bool preCalc, uint deltaMS)
    {
        CreateRoom([Ann], setUp: room => room.PreCalcAtStart = preCalc);
        RaceClient ann = Join(Ann);
        Tick(5000);

        ann.RoomUserReady();
        Tick();

        // Without the early frame, the first delta covers the 5000 ms before Ann was ready; with
        // it, the delta is one interval of 100 ms.
        Assert.Equal(deltaMS, Assert.Single(ann.Frames).frameStates.deltaTimeMS);
    }

    [Fact]
    public void Time_that_the_games_code_takes_never_makes_a_delta_negative()
    {
        // Each hook moves the clock by 10 ms, so a time read before a hook is older than one read
        // after it.
        CreateRoom([Ann], setUp: room => room.Game.OnHook = _ => _clock.AdvanceMs(10));

        RaceClient ann = JoinReady(Ann);

        Assert.Single(ann.Frames);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_step_comes_with_the_interval_and_carries_the_real_time()
    {
        (_, RaceClient ann, _) = StartMatch();

        Tick(99);
        Assert.Single(ann.Frames);
        Tick(1);
        Tick(250);

        // The first 100 is the frame made at the start. The jump of 250 ms gives one frame with
        // the whole delta, not two of 100.
        Assert.Equal([100u, 100, 250], ann.Frames.Select(frame => frame.frameStates.deltaTimeMS));
    }

    [Fact]
    public void Match_finishes_then_stops_then_closes()
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch();

        // Counted from here, the match plays on at 59,000 ms, is finished at 59,500, not yet
        // stopped at 60,000, stopped at 60,500, still open at 70,000 and closed at 70,001.
        Tick(59_000);
        Assert.False(room.IsGameFinish);
        Tick(500);
        Assert.Equal((1, 2), (room.Finishes, ann.Frames.Length));
        Tick(500);
        Assert.False(room.IsStopped);

        Tick(500);
        Assert.Equal(10u, Assert.Single(ann.Got<PGMSG_S2C_RoomStop>()).closeTimeSec);
        bob.DisconnectUdp();
        Tick(9500);
        Assert.Empty(_host.FinishedRooms);

        Tick(1);
        // Bob left before the closing, so only Ann is removed by it, and the server still knows
        // Bob.
        Assert.Equal([Ann], _host.RemovedUsers);
        Assert.Equal([RoomID], _host.FinishedRooms);
        Assert.Equal((1, 2), (room.Finishes, ann.Frames.Length));
        Assert.Null(_server.GetGameRoom(RoomID));
        Assert.Null(_server.GetUserInfo(Ann));
        Assert.NotNull(_server.GetUserInfo(Bob));
    }

    [Fact]
    public void Extended_match_plays_until_the_stop_and_is_cleared_once_everyone_is_gone()
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch(room => room.ExtendTime = true);

        Tick(59_500);
        Tick(1000);
        // The frame at 59,500 ms shows that play goes on past the usual finish; the stop at 60,500
        // adds none.
        Assert.Equal((2, 0, true), (ann.Frames.Length, room.Finishes, room.IsStopped));

        ann.DisconnectUdp();
        Tick();
        Assert.Empty(_host.FinishedRooms);
        bob.DisconnectUdp();
        Tick();
        Assert.Equal([RoomID], _host.FinishedRooms);
    }

    [Theory]
    [InlineData(2, new ulong[] { Ann, Bob })]
    [InlineData(0, new ulong[0])]
    public void Each_players_time_runs_out_once(uint playTimeSec, ulong[] timedOut)
    {
        (RaceRoom room, _, _) = StartMatch(room => room.PlayTimeSec = playTimeSec);

        // A limit of 2 seconds is not reached at 1700 ms but is passed by 2700; a limit of 0 times
        // nobody out.
        Run(1700);
        Assert.Empty(room.TimedOut);
        Run(1000);
        Assert.Equal(timedOut, room.TimedOut);
    }

    [Fact]
    public void A_step_runs_its_hooks_in_order_and_an_action_queued_in_it_waits_for_the_next()
    {
        (RaceRoom room, _, _) = StartMatch();
        List<string> calls = [];
        // Room and game write to one list, so that the order between their hooks shows too.
        room.OnHook = room.Game.OnHook = calls.Add;
        room.AddGameUpdateAction(() =>
        {
            calls.Add("action");
            room.AddGameUpdateAction(() => calls.Add("later"));
        });

        Tick(125);
        Assert.Equal(["BegineUpdate", "UpdateSvrLogic", "action", "EndUpdate", "_ValidatePlayersFrameData"], calls);
        Tick(125);
        Assert.Contains("later", calls);
    }

    [Fact]
    public void A_throwing_action_costs_no_frame_and_no_action_runs_twice()
    {
        (RaceRoom room, RaceClient ann, _) = StartMatch();
        List<string> ran = [];
        room.AddGameUpdateAction(() => ran.Add("before"));
        room.AddGameUpdateAction(() =>
        {
            ran.Add("throwing");
            throw new InvalidOperationException();
        });
        room.AddGameUpdateAction(() => ran.Add("after"));

        Run(350);

        Assert.Equal(["before", "throwing", "after"], ran);
        // One frame from the start and three from the 350 ms, at 100, 200 and 300.
        Assert.Equal(4, ann.Frames.Length);
        AssertCaughtOnce("PeerGameRoom 7 OnUpdate AdvanceFrame error: ");
    }

    [Fact]
    public void A_tick_with_nothing_to_do_allocates_nothing_whatever_the_rooms_state()
    {
        StartMatch();
        CreateRoom([10], roomid: 8);
        RaceRoom stopped = CreateRoom([11], roomid: 9);
        stopped.Start();
        stopped.Stop();

        // Update is called without moving the clock, with one room playing, one waiting and one
        // stopped.
        Assert.Equal(0, Allocations.OfEachRun(_server.Update));
        Assert.Empty(_host.FinishedRooms);
    }
}
