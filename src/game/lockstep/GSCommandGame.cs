using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>
/// A game that advances in lockstep. Each <see cref="Update"/> is one frame: it executes the commands of the received
/// frames that are due, then updates the objects layer by layer.
/// </summary>
public partial class GSCommandGame : GSGame
{
    /// <summary>How many frames after its number a received frame is executed.</summary>
    public const uint DELAY_FRAME_COUNT = 2;

    /// <summary>The received frames that wait to be executed, in order of arrival.</summary>
    protected readonly Queue<FrameCmds> _remoteFrameCmds = new();

    protected GameCmds _cmds = new();
    protected FrameCmds _currentFrameCmds = new();

    public GameCmds cmds => _cmds;

    /// <summary>The commands executed in the latest frame. The next frame overwrites it.</summary>
    public FrameCmds currentFrameCmds => _currentFrameCmds;

    /// <summary>Plays one frame, however long it was; nothing unless the game is started.</summary>
    public override void Update(uint deltaTimeMS)
    {
        if (!isGameStart)
        {
            return;
        }

        TakeDueFrames();

        _beforeUpdateGameCmds();
        _updateGameCmds();
        _afterUpdateGameCmds();

        _beforeUpdateGameObjects();
        UpdateGameObjects();
        _afterUpdateGameObjects();

        _currentFrame++;
    }

    /// <summary>Records a command that the game executed by itself. It must be of the current frame.</summary>
    public void PushImmdiateExcutedCmds(ExecutedGameCmd? executedGameCmd)
    {
        if (executedGameCmd is null)
        {
            Debug.LogError("PushImmdiateExcutedCmds executedGameCmd is null");
            return;
        }

        if (executedGameCmd.execFrame != _currentFrame)
        {
            Debug.LogError(
                $"PushImmdiateExcutedCmds executedGameCmd.execFrame {executedGameCmd.execFrame} " +
                $"!= _currentFrame {_currentFrame}");
            return;
        }

        _cmds.pushExecedCmd(executedGameCmd);
        _currentFrameCmds.cmds.Add(executedGameCmd.cmd);
    }

    /// <summary>Starts an empty record of commands. An override calls the base.</summary>
    protected override void _onInitGame()
    {
        Debug.Log($"GSCommandGame _onInitGame gameID:{gameID}");
        _cmds = new GameCmds();
        _currentFrameCmds = new FrameCmds();
    }

    /// <summary>Runs when the due commands are queued and before any of them is executed.</summary>
    protected virtual void _beforeUpdateGameCmds()
    {
    }

    /// <summary>Runs when <see cref="currentFrameCmds"/> holds what this frame executed.</summary>
    protected virtual void _afterUpdateGameCmds()
    {
    }

    /// <summary>Runs before the first layer is updated.</summary>
    protected virtual void _beforeUpdateGameObjects()
    {
    }

    /// <summary>Runs after the last layer is updated, before the frame counter moves on.</summary>
    protected virtual void _afterUpdateGameObjects()
    {
    }

    /// <summary>Executes the queued commands. One that has no executer, or executes nothing, is dropped.</summary>
    protected void _updateGameCmds()
    {
        _currentFrameCmds.frame = _currentFrame;
        _currentFrameCmds.cmds.Clear();
        while (_cmds.popTobeExecCmd() is { } cmd)
        {
            if (GameCmds.execCmd(this, cmd) is { } executed)
            {
                executed.execFrame = _currentFrame;
                _cmds.pushExecedCmd(executed);
                _currentFrameCmds.cmds.Add(cmd);
            }
        }
    }

    private void TakeDueFrames()
    {
        // Wraps in frames 0 and 1, which therefore take everything received so far. Every peer must do the same.
        uint lastDue = unchecked(_currentFrame - DELAY_FRAME_COUNT);
        while (_remoteFrameCmds.TryPeek(out FrameCmds? received) && received.frame <= lastDue)
        {
            foreach (GameCommand cmd in _remoteFrameCmds.Dequeue().cmds)
            {
                _cmds.pushTobeExecCmds(cmd);
            }
        }
    }

    private void UpdateGameObjects()
    {
        foreach (HashSet<GSGameObject> layer in _needUpdateObjects)
        {
            foreach (GSGameObject obj in layer)
            {
                if (obj.isFreed)
                {
                    Debug.LogError($"GSCommandGame Update gameobject type:{obj.objType} id:{obj.objID} is freed");
                }
                else
                {
                    obj.OnUpdate();
                }
            }
        }
    }
}
