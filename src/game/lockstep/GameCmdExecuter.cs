namespace Tickroom.Game;

/// <summary>What one command ID does. A single instance serves every game of the process.</summary>
public interface GameCmdExecuter
{
    /// <summary>Executes the command; null when nothing was executed. The game stamps the result's frame.</summary>
    ExecutedGameCmd? execCmd(GSCommandGame game, GameCommand cmd);

    /// <summary>Applies a recorded execution again. It is for the game's own replays; the framework has none.</summary>
    void applyExecedCmd(GSCommandGame game, ExecutedGameCmd cmd);

    /// <summary>The record type of <see cref="GameCommand.cmdData"/>.</summary>
    Type getCmdDataType();

    /// <summary>The record type of <see cref="ExecutedGameCmd.execRes"/>; null for a command with no result.</summary>
    Type? getCmdResType();
}
