/*
 * Gives tests a command whose number can be followed through execution, into the journal and into
 * its result. At module load one executer per result type is registered and the registration is
 * then finished, before other code of the assembly needs them. Commands built here come back to
 * execCmd, which casts the game to JournalGame and so works with no other kind.
 */
using System.Runtime.CompilerServices;
using Tickroom.Core;

namespace Tickroom.Game.Tests;

/// <summary>Commands that carry a number. With its null flag, the record is one byte: twice the number.</summary>
internal sealed class Tally(Type? resultType) : GameCmdExecuter
{
    public const uint Plain = 0xE0;
    public const uint WithResult = 0xE1;
    /// <summary>
    /// Register enters no executer under this ID.
    /// </summary>
    public const uint Unknown = 0xEF;

    [ModuleInitializer]
    internal static void Register()
    {
        GameCmds.regGameCmdExecuter(Plain, new Tally(null));
        GameCmds.regGameCmdExecuter(WithResult, new Tally(typeof(Amount)));
        GameCmds.regGameCmdExecutersFinish();
    }

    public static GameCommand Command(uint value, uint cmdID = Plain) =>
        new() { cmdID = cmdID, cmdData = new Amount { Value = value } };

    public static uint ValueOf(object? record) => ((Amount)record!).Value;

    /// <summary>Executes nothing for a zero.</summary>
    public ExecutedGameCmd? execCmd(GSCommandGame game, GameCommand cmd)
    {
        uint value = ValueOf(cmd.cmdData);
        ((JournalGame)game).Journal.Add($"exec {value}");
        // A 4 yields a result of 5, under Plain too, although that executer reports no result
        // type.
        return value == 0 ? null : new ExecutedGameCmd { cmd = cmd, execRes = new Amount { Value = value + 1 } };
    }

    public void applyExecedCmd(GSCommandGame game, ExecutedGameCmd cmd) => Assert.Fail("Nothing replays commands");

    public Type getCmdDataType() => typeof(Amount);

    public Type? getCmdResType() => resultType;

    public class Amount
    {
        [Bits(7)]
        public uint Value;
    }
}
