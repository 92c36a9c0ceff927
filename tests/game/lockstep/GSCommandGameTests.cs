/*
 * Tests the lockstep game's frame loop, the queue of received frames and the packing of a single
 * frame. Receive feeds in a one-command frame, PlayUpTo runs the game forward, and Executed lists
 * what ran as value@frame, while the journal shows the order of steps inside a frame. A packed
 * frame is a 24-bit number, a 16-bit command count and then commands with an eight-bit ID. A Tally
 * value is doubled on the wire, because the low bit of its byte is set only when there is no
 * record.
 */
using Tickroom.Core;

namespace Tickroom.Game.Tests;

public sealed class GSCommandGameTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly JournalGame _game;

    /// <summary>
    /// Types 1 and 2 have their layers in the reverse of their creation order, so the journal can
    /// tell layer order from creation order. Type 3 gets no layer, and its object is not updated.
    /// </summary>
    public GSCommandGameTests() => _game = new JournalGame()
        .With(1, 10, 19, layer: 2)
        .With(2, 20, 29, layer: 0)
        .With(3, 30, 39)
        .With(4, 100, 999, layer: 1, silent: true)
        .Initialised();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_frame_runs_commands_then_layers_and_only_in_a_started_game()
    {
        Array.ForEach([1u, 2u, 3u], objType => _game.CreateGameObject(objType));
        // This arrives before the start. Update then does nothing, but the frame is kept and runs
        // once the game has started.
        Receive(0, 5);

        _game.Update(100);
        Assert.Equal((0u, ""), (_game.currentFrame, _game.TakeJournal()));

        PlayUpTo(0);
        _game.Update(100);
        Assert.Equal("cmds {, exec 5, }, objects [, update 21, update 11, ]", _game.TakeJournal());
        Assert.Equal(1u, _game.currentFrame);
    }

    // Each received frame carries one command, whose value is the frame's number.
    [Theory]
    [InlineData(10, new uint[] { 7, 8, 9 }, "7@10 8@10 9@11")]
    [InlineData(10, new uint[] { 11, 3 }, "11@13 3@13")] // a late frame waits behind the one before it
    [InlineData(0, new uint[] { 50, 60 }, "50@0 60@0")]
    [InlineData(1, new uint[] { 50 }, "50@1")]
    [InlineData(2, new uint[] { 1, 50 }, "1@3")]
    public void A_received_frame_is_executed_two_frames_after_its_number(uint now, uint[] received, string executed)
    {
        // From frame 2 on, a frame is due at its number plus two, or at once if that has passed:
        // at 10, frame 7 runs in 10 and frame 9 in 11. At 0 or 1 a received frame runs at once
        // whatever its number. In the last case frame 50 is due at 52, beyond the 20 played, so
        // only frame 1 shows.
        PlayUpTo(now);
        Array.ForEach(received, frame => Receive(frame, frame));

        PlayUpTo(20);

        Assert.Equal(executed, Executed());
    }

    [Fact]
    public void The_current_frame_holds_what_was_executed_in_it()
    {
        var packed = new BitStream(0);
        PlayUpTo(0x102);
        _game.cmds.pushTobeExecCmds(Tally.Command(9));
        _game.Update(0);

        // This update runs frame 259, hex 103. ID 239 has no executer, so its command is only
        // logged, and the received command of value 0 leaves no entry. Values 3 and 4 remain,
        // packed as 06 and 08; the 9 belongs to frame 258 and is gone from the current frame.
        _game.cmds.pushTobeExecCmds(Tally.Command(1, Tally.Unknown));
        _game.cmds.pushTobeExecCmds(null);
        Assert.True(_game.ApplyCurrentFrameCmds(Hex.Bits("00 01 01 00 03 E0 06 E0 00 E1 08")));
        _game.Update(0);

        Assert.True(_game.PackCurrentFrameCmds(packed));
        Assert.Equal("00 01 03 00 02 E0 06 E1 08", Hex.Of(packed.GetBytes()));
        Assert.Equal("9@258 3@259 4@259", Executed());
        Assert.Equal(
            ["GameCmds pushTobeExecCmds cmd is null", "GameCmds execute gamecommand executer 239 not exist"],
            _log.Errors);
    }

    [Theory]
    [InlineData("00 00", "read frame failed with bits left 16")]
    [InlineData("00 00 07 00", "frame 7 read cmdCount failed with bits left 8")]
    [InlineData("00 00 07 FF FF E0 06", "frame 7 cmd 1 unpack cmd failed with bits left 0")]
    [InlineData("00 00 07 00 02 E0 06 EF 06", "frame 7 cmd 1 unpack cmd failed with bits left 8")]
    [InlineData("00 00 07 00 02 E0 06 E0", "frame 7 cmd 1 unpack cmd failed with bits left 0")]
    [InlineData("00 00 07 00 02 E0 06 E0 01", "frame 7 cmd 1 unpack cmd failed with bits left 7")] // no record
    public void A_damaged_frame_is_dropped_whole(string frame, string reason)
    {
        // The number after "cmd" in these messages is a position counted from 0, so "cmd 1" is the
        // second command. Playing on to 20 shows that the readable first command was not queued
        // either.
        Assert.False(_game.ApplyCurrentFrameCmds(Hex.Bits(frame)));
        PlayUpTo(20);

        Assert.Equal(("", $"GSCommandGame _unpackCurrentFrameCmds {reason}"), (Executed(), _log.Errors[^1]));
    }

    [Theory]
    [InlineData(1, 65_536, 1, "GSCommandGame _packCurrentFrameCmds frame 1 cmds count 65536 overflow")]
    [InlineData(1, 1, 256, "GSCommandGame _packCurrentFrameCmds frame 1 cmd 256 pack failed")]
    [InlineData(1 << 24, 0, 1, "BitStream.WriteUint value:16777216 cannot exceed bits:24")]
    public void A_frame_that_does_not_fit_its_widths_is_not_packed(uint frame, int count, uint cmdID, string error)
    {
        // Each case is one past a limit: 65,535 commands, ID 255 and frame 16,777,215. Here the
        // number after "cmd" in the message is the ID, not a position.
        _game.currentFrameCmds.frame = frame;
        _game.currentFrameCmds.cmds.AddRange(Enumerable.Repeat(Tally.Command(1, cmdID), count));

        Assert.False(_game.PackCurrentFrameCmds(new BitStream(0)));
        Assert.Equal(error, _log.Errors[^1]);
    }

    [Fact]
    public void The_game_records_its_own_commands_in_the_current_frame_only()
    {
        GameCommand own = Tally.Command(2);
        PlayUpTo(4);

        _game.PushImmdiateExcutedCmds(null);
        _game.PushImmdiateExcutedCmds(new ExecutedGameCmd { execFrame = 3, cmd = Tally.Command(1) });
        _game.PushImmdiateExcutedCmds(new ExecutedGameCmd { execFrame = 4, cmd = own });

        // Only the entry whose execFrame equals the current frame is accepted; it joins both the
        // executed list and the current frame's commands.
        Assert.Equal("2@4", Executed());
        Assert.Equal([own], _game.currentFrameCmds.cmds);
        Assert.Equal(
            [
                "PushImmdiateExcutedCmds executedGameCmd is null",
                "PushImmdiateExcutedCmds executedGameCmd.execFrame 3 != _currentFrame 4",
            ],
            _log.Errors);
    }

    [Fact]
    public void A_frame_without_commands_allocates_nothing()
    {
        for (int i = 0; i < 100; i++)
        {
            _game.CreateGameObject(4);
        }

        // The target is relative to the current frame, so each run plays 100 more frames instead
        // of returning at once.
        Assert.Equal(0, Allocations.OfEachRun(() => PlayUpTo(_game.currentFrame + 100)));
    }

    /// <summary>
    /// Stops with the given frame current but not yet run, and with an empty journal. If that frame
    /// is already reached, nothing is played.
    /// </summary>
    private void PlayUpTo(uint frame)
    {
        if (!_game.isGameStart)
        {
            _game.StartGame();
        }

        while (_game.currentFrame < frame)
        {
            _game.gsTime.UpdateFrameTime();
            _game.Update(100);
            _game.Journal.Clear();
        }

        _game.Journal.Clear();
    }

    /// <summary>
    /// Receive(0, 5) builds 000000 00 01 E0 0A. Values must stay below 128, or the doubled value no
    /// longer fits two hex digits.
    /// </summary>
    private void Receive(uint frame, uint value) =>
        Assert.True(_game.ApplyCurrentFrameCmds(Hex.Bits($"{frame:X6} 00 01 E0 {value * 2:X2}")));

    private string Executed() =>
        string.Join(' ', _game.cmds.cmdsExeced.Select(done => $"{Tally.ValueOf(done.cmd.cmdData)}@{done.execFrame}"));
}
