using Tickroom.Core;
using Tickroom.Game;

namespace Tickroom.Rooms;

/// <summary>
/// A frame-synchronised game: each frame is its commands, then one state an object. The server's variant calculates
/// the states and the client's receives them. One thread drives it; others may only draw command indices.
/// </summary>
public partial class PeerGame : GSGame
{
    /// <summary>Filled before any game runs, and only read from then on.</summary>
    protected static readonly Dictionary<uint, Func<PeerGame, PeerGameCmd, bool>> _GameCmdHandlers = [];

    /// <summary>The commands for the server's next frame. Each holds a reference.</summary>
    protected readonly Queue<PeerGameCmd> _cmdQueue = new();

    /// <summary>Exists from the server game's <c>Init</c> or the client's first frame until the game's end.</summary>
    protected PeerGameFrameCmds _currentFrameGlobalExecedCmds = null!;

    private uint _cmdIndex;

    /// <summary>Draws the next command index, from 0 up. Stamp each of the server's own commands with one.</summary>
    public uint NextCmdIndex => Interlocked.Increment(ref _cmdIndex) - 1;

    /// <summary>The global commands executed in this frame. Every player is sent them.</summary>
    public PeerGameFrameCmds CurrentFrameGlobalExecedCmds => _currentFrameGlobalExecedCmds;

    /// <summary>
    /// Registers, for all games of the process, what executes a global command. The handler returns whether the
    /// command counts as executed. Register every handler before the first game exists.
    /// </summary>
    public static void RegisterGameCmdHandler(uint cmdID, Func<PeerGame, PeerGameCmd, bool> handler)
    {
        if (!_GameCmdHandlers.TryAdd(cmdID, handler))
        {
            Debug.LogError($"PeerGame RegisterGameCmdHandler cmdID:{cmdID} already registered");
        }
    }

    /// <summary>Queues a command for the server's next frame.</summary>
    public virtual void PushCmd(PeerGameCmd cmd)
    {
        cmd.AddRef();
        _cmdQueue.Enqueue(cmd);
    }

    public override void Destroy()
    {
        base.Destroy();
        Volatile.Write(ref _cmdIndex, 0);
        _cmdQueue.Clear();
        _historyFrameStates.Clear();
        _currentFrameState = null;
        _currentFrameGlobalExecedCmds = null!;
    }

    /// <summary>True for a command whose object may well be missing, so that this is not logged.</summary>
    protected virtual bool _isIgnoreErrLogCmd(PeerGameCmd cmd) => false;

    /// <summary>Hands a command to the object it names or, when it names none, to its registered handler.</summary>
    protected virtual void _ApplyCmd(PeerGameCmd cmd)
    {
        uint objID = cmd.cmdData.getAssociatedObjID();
        if (objID == 0)
        {
            ApplyGlobalCmd(cmd);
        }
        else if (GetGameObject(objID) is PeerGameObject obj)
        {
            obj.OnApplyCmd(cmd);
        }
        else if (!_isIgnoreErrLogCmd(cmd))
        {
            Refusal.Report($"PeerGame ApplyCmd cmdID:{cmd.cmdID} objID:{objID} not found");
        }
    }

    private protected void ClearObjectsExecedCmds()
    {
        foreach (HashSet<GSGameObject> layer in _needUpdateObjects)
        {
            foreach (GSGameObject member in layer)
            {
                if (member is PeerGameObject { isFreed: false } obj)
                {
                    obj.ClearExecedCmds();
                }
            }
        }
    }

    private void ApplyGlobalCmd(PeerGameCmd cmd)
    {
        if (!_GameCmdHandlers.TryGetValue(cmd.cmdID, out var handler))
        {
            Refusal.Report($"PeerGame ApplyCmd cmdID:{cmd.cmdID} not found");
        }
        else if (handler(this, cmd))
        {
            _currentFrameGlobalExecedCmds?.cmds.AddWithRef(cmd);
        }
    }
}
