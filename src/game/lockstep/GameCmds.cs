using System.Collections.Frozen;
using System.Diagnostics.CodeAnalysis;
using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>
/// The executers of the whole process, and the commands of one game: those waiting and the record of those executed.
/// Executers may be looked up from any thread; a store belongs to its game's.
/// </summary>
public partial class GameCmds
{
    private static readonly Dictionary<uint, GameCmdExecuter> _cmdExecutersBuilder = [];
    private static FrozenDictionary<uint, GameCmdExecuter> _cmdExecuters = _cmdExecutersBuilder.ToFrozenDictionary();

    private Queue<GameCommand> _cmdsTobeExec = new();

    /// <summary>Every command executed since <see cref="initCmds"/>, in order.</summary>
    public List<ExecutedGameCmd> cmdsExeced { get; private set; } = [];

    /// <summary>Counts from the next <see cref="regGameCmdExecutersFinish"/>. The first for an ID stays.</summary>
    public static void regGameCmdExecuter(uint cmdID, GameCmdExecuter execter)
    {
        if (!_cmdExecutersBuilder.TryAdd(cmdID, execter))
        {
            Debug.LogError($"GameCmds register gamecommand executer {cmdID} already exist");
        }
    }

    /// <summary>Puts the registered executers to use. Call it before any command is executed or unpacked.</summary>
    public static void regGameCmdExecutersFinish() => _cmdExecuters = _cmdExecutersBuilder.ToFrozenDictionary();

    /// <summary>Null when the command has no executer, or that executed nothing.</summary>
    public static ExecutedGameCmd? execCmd(GSCommandGame game, GameCommand cmd) =>
        TryGetExecuter(cmd.cmdID, "execute", out GameCmdExecuter? executer) ? executer.execCmd(game, cmd) : null;

    /// <summary>Starts over with nothing waiting and nothing executed.</summary>
    public void initCmds()
    {
        _cmdsTobeExec = new Queue<GameCommand>();
        cmdsExeced = [];
    }

    public void pushTobeExecCmds(GameCommand? cmd)
    {
        if (cmd is null)
        {
            Debug.LogError("GameCmds pushTobeExecCmds cmd is null");
            return;
        }

        _cmdsTobeExec.Enqueue(cmd);
    }

    /// <summary>The command that has waited longest, or null.</summary>
    public GameCommand? popTobeExecCmd() => _cmdsTobeExec.TryDequeue(out GameCommand? cmd) ? cmd : null;

    public void pushExecedCmd(ExecutedGameCmd cmd) => cmdsExeced.Add(cmd);

    private static bool TryGetExecuter(uint cmdID, string operation, [NotNullWhen(true)] out GameCmdExecuter? executer)
    {
        if (_cmdExecuters.TryGetValue(cmdID, out executer))
        {
            return true;
        }

        Debug.LogError($"GameCmds {operation} gamecommand executer {cmdID} not exist");
        return false;
    }
}
