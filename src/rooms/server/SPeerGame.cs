using Tickroom.Core;
using Tickroom.Game;

namespace Tickroom.Rooms;

/// <summary>
/// The authoritative game of one room. Each frame step runs <see cref="BegineUpdate"/>, <see cref="AdvanceFrame"/>,
/// <see cref="UpdateSvrLogic"/> and <see cref="EndUpdate"/>. Its object types are those registered under the mark
/// "server". Everything but <see cref="_Udp_PreCheckCmd"/> runs on the room's tick.
/// </summary>
public class SPeerGame : PeerGame
{
    protected bool _pauseGame;

    /// <summary>Set right after <see cref="Init"/>.</summary>
    protected PeerGameRoom _room = null!;

    // The sender of the command being applied, which the gate below asks about; one gate for all of them.
    private ulong _applyingSender;
    private Func<bool>? _applyFaultGate;

    public bool GamePaused => _pauseGame;

    /// <summary>The owning room; not yet known during <see cref="Init"/>.</summary>
    public PeerGameRoom Room => _room;

    public override void Init(uint gameID)
    {
        base.Init(gameID);
        _currentFrameGlobalExecedCmds = PeerGameFrameCmds.Take(nameof(Init));
        _pauseGame = false;
    }

    public void InitGameRoom(PeerGameRoom room) => _room = room;

    /// <summary>Holds the frame counter and the objects. The room's timers and its sending go on.</summary>
    public void PauseGame() => _pauseGame = true;

    public void ResumeGame() => _pauseGame = false;

    /// <summary>Runs first in a frame step. Commands pushed here are executed in this frame.</summary>
    public virtual void BegineUpdate(uint deltaTimeMS)
    {
    }

    /// <summary>Runs last, before the frames are packed.</summary>
    public virtual void EndUpdate(uint deltaTimeMS)
    {
    }

    /// <summary>Makes one frame: executes the queued commands, then has each object calculate its state.</summary>
    public virtual void AdvanceFrame(uint deltaTimeMS)
    {
        if (!isGameStart)
        {
            Debug.LogError("PeerGame AdvanceFrame failed, game not start");
            return;
        }

        if (_pauseGame)
        {
            return;
        }

        if (_currentFrameState is { } previous)
        {
            AppendToHistory(previous);
        }

        _currentFrameGlobalExecedCmds.frame = ++_currentFrame;
        ClearObjectsExecedCmds();
        while (_cmdQueue.TryDequeue(out PeerGameCmd? cmd))
        {
            ApplyCounted(cmd);
            cmd.SubRef();
        }

        CalculateStates(deltaTimeMS);
    }

    /// <summary>Runs when the objects have their new states: the place for rules that span objects.</summary>
    public virtual void UpdateSvrLogic(uint deltaTimeMS)
    {
    }

    /// <summary>Receives each client message that the room does not handle itself.</summary>
    public virtual void PorcessMsg(ulong userid, PeerGameMsg msg)
    {
    }

    /// <summary>
    /// Decides whether a client's command is queued. It runs on the UDP poll thread, so an override uses only its
    /// arguments and data of that thread. It is the place to hold each player to a rate at which the command indices
    /// last a whole match.
    /// </summary>
    public virtual bool _Udp_PreCheckCmd(ulong userid, PeerGameCmd cmd)
    {
        IPeerGameCmdData data = cmd.cmdData;
        if (data.isServerCmd())
        {
            LogFault(userid, $"SPeerGame _Udp_PreCheckCmd userid {userid} server cmd {cmd.cmdID} is not allowed");
            return false;
        }

        if (data.isUserCmd() && data.getSenderUserID() != userid)
        {
            LogFault(userid, $"SPeerGame _Udp_PreCheckCmd userid {userid} with cmd {cmd.cmdID} " +
                $"cmduserid {data.getSenderUserID()} is not able to execute");
            return false;
        }

        return true;
    }

    /// <summary>Puts a command into this frame for the clients to execute, without executing it here.</summary>
    public void PushExecedCmd(PeerGameCmd cmd)
    {
        uint objID = cmd.cmdData.getAssociatedObjID();
        if (objID == 0)
        {
            _currentFrameGlobalExecedCmds.cmds.AddWithRef(cmd);
        }
        else if (GetGameObject(objID) is PeerGameObject obj)
        {
            obj.PushExecedCmd(cmd);
        }
        else
        {
            Debug.LogError($"SPeerGame PushExecedCmd cmdID:{cmd.cmdID} assocObjID:{objID} is not found");
        }
    }

    /// <summary>Starts a new list of executed global commands. The room calls it once the frames are packed.</summary>
    public void ClearCurrentFrameGlobalExecedCmds()
    {
        PeerGameFrameCmds.Pool.Return(_currentFrameGlobalExecedCmds);
        _currentFrameGlobalExecedCmds = PeerGameFrameCmds.Take(nameof(ClearCurrentFrameGlobalExecedCmds));
    }

    protected override string _GetMark() => "server";

    // What a user's command makes the game write, a command for an object that is not there for one, counts against
    // that user's share of the log, as the lines about its envelopes do.
    private void ApplyCounted(PeerGameCmd cmd)
    {
        _applyingSender = cmd.cmdData.getSenderUserID();
        if (_room?.Server is not { } server || server.GetUserInfo(_applyingSender) is null)
        {
            _ApplyCmd(cmd);
            return;
        }

        _applyFaultGate ??= () => _room.Server.TakeFaultLine(_applyingSender);
        using Refusal.GateScope gate = Refusal.Through(_applyFaultGate);
        _ApplyCmd(cmd);
    }

    /// <summary>A client may repeat a fault hundreds of times a second; the server bounds how often that is logged.</summary>
    private void LogFault(ulong userid, string line)
    {
        if (_room?.Server is { } server)
        {
            server.LogFault(userid, line);
        }
        else
        {
            Debug.LogError(line);
        }
    }

    private void CalculateStates(uint deltaTimeMS)
    {
        var frameStates = PeerGameFrameStates.Take("AdvanceFrameStateCFS", currentFrame, deltaTimeMS);
        frameStates.objStates.EnsureCapacity(_currentFrameState?.objStates.Count ?? 0);
        _currentFrameState = frameStates;
        foreach (HashSet<GSGameObject> layer in _needUpdateObjects)
        {
            foreach (GSGameObject member in layer)
            {
                if (AsStateSource(member, nameof(AdvanceFrame)) is { } obj)
                {
                    PeerGameObjState state = obj.CalculateState(deltaTimeMS);
                    obj.OnApplyState(state, currentFrame, deltaTimeMS);
                    frameStates.objStates.AddWithRef(state);
                }
            }
        }
    }
}
