/*
 * Tests the command store: registering executers, and packing and unpacking the record of all
 * executed commands. The record is a 32-bit version and a 32-bit count, followed by entries of
 * command ID, 32-bit frame, data and, for some IDs, a result. Executers are held in static state
 * shared between tests, while each test gets its own store and bit stream. Failures return false
 * and log a reason, which the tests compare.
 */
using Tickroom.Core;

namespace Tickroom.Game.Tests;

public sealed class GameCmdsTests : IDisposable
{
    private const string Version = "00 00 00 01";
    /// <summary>
    /// ID E0, frame 0x102 and value 3, doubled to 06 because the low bit marks a missing record.
    /// </summary>
    private const string FirstEntry = "E0 00 00 01 02 06";
    private const string Record = $"{Version} 00 00 00 02 {FirstEntry} E1 01 00 00 00 08 0A";

    private readonly LogCapture _log = new();
    private readonly GameCmds _store = new();
    private readonly BitStream _bits = new(0);

    public void Dispose() => _log.Dispose();

    [Fact]
    public void An_IDs_first_executer_serves_from_the_next_freeze()
    {
        // Registration outlasts the test, so this ID must be one that no other test relies on.
        const uint ID = 0xE0E0;
        var game = new JournalGame();
        GameCommand cmd = Tally.Command(3, ID);
        GameCmds.regGameCmdExecuter(ID, new Tally(null));
        // The second registration is refused and logged, and the first executer stays. Even that
        // one is not found until the finishing call.
        GameCmds.regGameCmdExecuter(ID, null!);

        Assert.Null(GameCmds.execCmd(game, cmd));
        GameCmds.regGameCmdExecutersFinish();
        Assert.Same(cmd, GameCmds.execCmd(game, cmd)!.cmd);

        Assert.Equal(
            [
                "GameCmds register gamecommand executer 57568 already exist",
                "GameCmds execute gamecommand executer 57568 not exist",
            ],
            _log.Errors);
    }

    [Fact]
    public void The_record_carries_a_result_only_where_the_executer_has_one()
    {
        var result = new Tally.Amount { Value = 5 };
        _store.pushExecedCmd(new() { execFrame = 0x102, cmd = Tally.Command(3), execRes = result });
        // Frame 1 << 24 would not fit the 24 bits of a single frame's number, but the record gives
        // frames 32.
        _store.pushExecedCmd(new() { execFrame = 1 << 24, cmd = Tally.Command(4, Tally.WithResult), execRes = result });

        Assert.True(_store.PackAllExecedCmds(_bits, 8));
        Assert.True(GameCmds.UnpackAllExecedCmds(Hex.Bits(Record), 8, out var read));

        Assert.Equal(Record, Hex.Of(_bits.GetBytes()));
        Assert.Equal(
            [(Tally.Plain, 0x102u, 3u), (Tally.WithResult, 1u << 24, 4u)],
            read.Select(entry => (entry.cmd.cmdID, entry.execFrame, Tally.ValueOf(entry.cmd.cmdData))));
        // The first command was stored with a result too, but its executer has none to pack, so it
        // reads back as null.
        Assert.Equal((null, 5u), (read[0].execRes, Tally.ValueOf(read[1].execRes)));
    }

    [Theory]
    [InlineData(Tally.Unknown, 1, "executer 239 not exist")]
    [InlineData(Tally.Plain, 128, "cmdData error")]
    [InlineData(Tally.WithResult, 1, "execRes error")]
    public void A_record_fails_at_the_first_command_that_cannot_be_packed(uint cmdID, uint value, string reason)
    {
        // Data values have seven bits, so 128 is the first that fails. The WithResult case fails
        // because no execRes is set.
        _store.pushExecedCmd(new ExecutedGameCmd { cmd = Tally.Command(value, cmdID) });

        Assert.False(_store.PackAllExecedCmds(_bits, 8));

        Assert.Equal(
            [$"GameCmds pack gamecommand {reason}", $"GameCmds pack gamecommand {cmdID} failed"],
            _log.Errors[^2..]);
    }

    [Theory]
    [InlineData("00 00", 0, "read version failed with bits left 16")]
    [InlineData("00 00 00 02 00 00 00 00", 0, "version 2 not supported")]
    [InlineData($"{Version} 00", 0, "read cmdCount failed with bits left 8")]
    [InlineData($"{Version} FF FF FF FF {FirstEntry}", 1, "1 failed with bits left 0")]
    [InlineData($"{Version} 00 00 00 02 {FirstEntry} EF 00", 1, "1 failed with bits left 8")]
    [InlineData($"{Version} 00 00 00 01 E1 00 00 00 00 08", 0, "0 failed with bits left 0")] // no result
    public void A_damaged_record_gives_the_commands_before_the_damage(string record, int kept, string reason)
    {
        // Unlike a damaged frame, a damaged record keeps what was read before the fault. A count
        // of FF FF FF FF with one entry present yields that entry and then stops at position 1.
        Assert.False(GameCmds.UnpackAllExecedCmds(Hex.Bits(record), 8, out var read));

        Assert.Equal((kept, $"GameCmds unpack gamecommand {reason}"), (read.Count, _log.Errors[^1]));
    }

    [Fact]
    public void A_command_cut_inside_its_data_is_not_unpacked()
    {
        Assert.True(GameCmds.PackCmd(_bits, Tally.Command(127), 8));
        // The packed command takes 16 bits, eight for the ID and eight for the data, so this
        // removes just the last bit.
        _bits.SetWritePos(15);

        Assert.False(GameCmds.UnpackCmd(_bits, out _, 8));
    }
}
