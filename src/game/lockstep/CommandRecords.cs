namespace Tickroom.Game;

/// <summary>One piece of player input in a lockstep game.</summary>
public class GameCommand
{
    /// <summary>Selects the <see cref="GameCmdExecuter"/>.</summary>
    public uint cmdID;

    /// <summary>A record of the executer's data type. A command without one cannot be packed.</summary>
    public object? cmdData;
}

/// <summary>A command that was executed, and what came of it.</summary>
public class ExecutedGameCmd
{
    public uint execFrame;

    public required GameCommand cmd;

    /// <summary>A record of the executer's result type; null when it has none.</summary>
    public object? execRes;
}

/// <summary>The commands of one frame, in order.</summary>
public class FrameCmds
{
    public uint frame;

    public List<GameCommand> cmds = [];
}
