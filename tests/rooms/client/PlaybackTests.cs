/*
 * Checks how a room game plays the server's frames: their pace, the order of commands and states,
 * prediction and rollback. The constructor starts a game with runner 1, whose position tells which
 * frame's state is in force. Receive queues frames, Update spends time on playing them, and Play
 * does both for a run of frames.
 */
namespace Tickroom.Rooms.Tests;

public sealed class PlaybackTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly RaceClientGame _game = new();

    public PlaybackTests()
    {
        _game.Init(1);
        _game.CreateGameObjectByID(Race.RunnerType, 1);
        _game.StartGame();
    }

    private int Position => _game.Runner(1).Motion.Position;

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Frames_are_played_at_the_servers_pace_and_never_across_a_gap()
    {
        _game.SetStartFrame(6);
        // Time is not saved up while no frame has come; otherwise the 99 ms below would play one.
        _game.Update(5000);
        Receive(6, 7);
        _game.Update(99);
        Assert.Empty(_game.Played);

        // 99 + 151 = 250 ms pay for two frames of 100 ms and leave 50.
        _game.Update(151);
        Assert.Equal([6u, 7], _game.Played);
        Assert.Equal(50u, _game.UnspentMS);

        Receive(9);
        _game.Update(500);
        Assert.Equal(7u, _game.currentFrame);

        _game.OnRecvFrameData(Race.Frame(8, deltaMS: 300));
        // Time spent waiting at the gap was kept, so frames 8 and 9 play without any new time.
        // Their average is (100 + 100 + 300 + 100) / 4 = 150.
        _game.Update(0);
        Assert.Equal([6u, 7, 8, 9], _game.Played);
        Assert.Equal((300u, 150u), (_game.ServerFrameMaxTimeMS, _game.ServerEverageFrameTimeMS));
    }

    [Theory]
    [InlineData(2, 1000)]
    [InlineData(3, 1050)]
    [InlineData(12, 1500)]
    [InlineData(42, 3000)]
    [InlineData(90, 3000)]
    public void Time_runs_faster_the_more_frames_wait(int buffered, uint gainedMS)
    {
        for (uint frame = 1; frame <= buffered; frame++)
        {
            _game.OnRecvFrameData(Race.Frame(frame, deltaMS: 60_000));
        }

        // At 60,000 ms each no frame can be paid for, so UnspentMS shows the time gained. The
        // cases fit 5% more for each frame beyond two, up to threefold: 12 frames give 1000 + 10 *
        // 50 = 1500.
        _game.Update(1000);

        Assert.Equal(gainedMS, _game.UnspentMS);
        Assert.Equal(buffered, _game.ServerFrameAhead);
    }

    [Fact]
    public void Commands_run_once_each_in_index_order_before_the_states()
    {
        static PeerGameCmd Steer(uint index) => Race.Cmd(new Steer { ObjID = 1, Speed = (int)index }, index);
        _game.OnRecvFrameUserCmds(Race.Frame(1, cmds: [Steer(5)]).frameCmds);
        _game.OnRecvFrameUserCmds(Race.Frame(2, cmds: [Steer(9)]).frameCmds);
        // Command 5 comes a second time here but runs once. The state's speed of -1 replaces the 7
        // set by the last command.
        _game.OnRecvFrameData(Race.Frame(1, states: [Race.State(1, 10, -1)], cmds: [Steer(7), Steer(3), Steer(5)]));

        _game.Update(100);

        Assert.Equal([3u, 5, 7], _game.AppliedIndices);
        Assert.Equal(3, _game.Runner(1).CurrentExecedCmds.Count);
        Assert.Equal(-1, _game.Runner(1).Motion.Speed);

        Receive(2);
        _game.Update(100);
        // Command 9 came early and waited for frame 2, and the list holds the commands of the
        // latest frame only.
        Assert.Equal([9u], _game.Runner(1).CurrentExecedCmds.Select(cmd => cmd.cmdIndex));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void What_a_frame_lacks_or_has_too_much_is_reported_and_the_rest_is_played()
    {
        PeerGameCmd delivered = Race.Cmd(new Parcel(), 2);
        PeerGameCmd[] cmds =
        [
            Race.Cmd(new Steer { ObjID = 9 }, 0),
            Race.Cmd(new Parcel { Label = Parcel.Undeliverable }, 1),
            delivered,
            Race.Cmd(new Steer { ObjID = 0 }, 3),
        ];
        _game.OnRecvFrameData(Race.Frame(1, states: [Race.State(9, 0)], cmds: cmds));

        _game.Update(100);

        Assert.Equal([1u], _game.Runner(1).FramesLeftOutOf);
        Assert.Equal([delivered], _game.CurrentFrameGlobalExecedCmds.cmds);
        // Both command lines name Steer's ID: object 9 does not exist, and a Steer for object 0
        // gets the line without an objID. The undeliverable parcel logs nothing, but is left out
        // of the executed commands.
        Assert.Equal(
            [
                "PeerGame ApplyCmd cmdID:2 objID:9 not found",
                "PeerGame ApplyCmd cmdID:2 not found",
                "PeerGame ApplyFrameStates gameobject type:1 id:9 not exist",
            ],
            _log.Errors);
    }

    [Fact]
    public void Prediction_goes_six_frames_ahead_for_the_objects_of_the_last_frame()
    {
        _game.CreateGameObjectByID(Race.RunnerType, 2);
        Play(1);

        for (int i = 0; i < 7; i++)
        {
            _game.ApplyPredictFrame(100);
        }

        // Six predictions move the runner from 1 to 7 and the seventh does nothing. Runner 2 had
        // no state in frame 1, so it gets none.
        Assert.Equal((7, 1u), (Position, _game.currentFrame));
        Assert.Null(_game.Runner(2).CurrentState);
    }

    [Fact]
    public void A_real_frame_takes_predictions_back_and_refunds_their_time()
    {
        Play(1);
        _game.ApplyPredictFrame(100);
        _game.ApplyPredictFrame(100);
        _game.OnRecvFrameData(Race.Frame(2, deltaMS: 500, states: [Race.State(1, 50)]));

        _game.Update(1);
        // The runner is back at 1, and the two predictions return 200 ms to the 1 just added.
        // Frame 2 needs 500, which the next 299 complete.
        Assert.Equal((1, 201u), (Position, _game.UnspentMS));

        _game.Update(299);
        Assert.Equal((50, 0u), (Position, _game.UnspentMS));
    }

    [Theory]
    [InlineData(26, "frame:26 > currentFrame:25")]
    [InlineData(5, "frame:5 < historyFrameStates[0].frame:6")]
    public void Rollback_reaches_the_last_twenty_frames_only(uint frame, string error)
    {
        // After 25 frames the history holds 6 to 25, so 5 and 26 lie just outside it.
        Play(25);

        Assert.False(_game.RollBackToFrame(frame));
        Assert.Equal([$"PeerGame RollBackToFrame {error}"], _log.Errors);
        Assert.Equal(25, Position);
    }

    [Fact]
    public void Rollback_restores_a_frame_and_forgets_the_later_ones()
    {
        Assert.False(_game.RollBackToLastHistoryFrame());
        Play(25);

        Assert.True(_game.RollBackToFrame(6));
        Assert.Equal((6, 25u), (Position, _game.currentFrame));
        Assert.False(_game.RollBackToFrame(7));

        // Applying states directly adds nothing to the history, so its last frame is still 6.
        _game.ApplyFrameStates(Race.Frame(26, states: [Race.State(1, 99)]).frameStates);
        Assert.True(_game.RollBackToLastHistoryFrame());
        Assert.Equal(6, Position);
    }

    /// <summary>In each of these frames the runner is at the frame's number.</summary>
    private void Receive(params uint[] frames) => Array.ForEach(
        frames, frame => _game.OnRecvFrameData(Race.Frame(frame, states: [Race.State(1, (int)frame, speed: 1)])));

    /// <summary>
    /// Each frame gets exactly its 100 ms, so no time is left over and the runner ends at
    /// lastFrame.
    /// </summary>
    private void Play(uint lastFrame)
    {
        for (uint frame = 1; frame <= lastFrame; frame++)
        {
            Receive(frame);
            _game.Update(100);
        }
    }
}
