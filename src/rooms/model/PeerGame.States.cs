using Tickroom.Core;
using Tickroom.Game;

namespace Tickroom.Rooms;

public partial class PeerGame
{
    /// <summary>The states of the last <see cref="PeerGameDefine.HISTORY_FRAME_COUNT"/> frames, oldest first.</summary>
    protected readonly List<PeerGameFrameStates> _historyFrameStates = [];

    protected PeerGameFrameStates? _currentFrameState;

    public virtual void ClearHistoryFrameStates() => DropHistory(0, _historyFrameStates.Count);

    /// <summary>Calculates the next frame's states without applying them; null unless the game has started.</summary>
    public virtual PeerGameFrameStates? PredictFrame(uint deltaTimeMS)
    {
        if (!isGameStart)
        {
            Debug.LogError("PeerGame PredictFrame failed, game not start");
            return null;
        }

        return _AdvanceFrame(currentFrame + 1, deltaTimeMS);
    }

    /// <summary>Gives the objects the newest states in the history.</summary>
    public virtual bool RollBackToLastHistoryFrame()
    {
        if (_historyFrameStates is not [.., PeerGameFrameStates newest])
        {
            Debug.LogError("PeerGame RollBackToLastHistoryFrame failed, empty history frame states");
            return false;
        }

        ApplyFrameStates(newest);
        return true;
    }

    /// <summary>Applies an earlier frame's states and forgets the later ones. The frame counter stays.</summary>
    public virtual bool RollBackToFrame(uint frame)
    {
        if (frame > currentFrame)
        {
            Debug.LogError($"PeerGame RollBackToFrame frame:{frame} > currentFrame:{currentFrame}");
            return false;
        }

        if (_historyFrameStates is [PeerGameFrameStates oldest, ..] && frame < oldest.frame)
        {
            Debug.LogError($"PeerGame RollBackToFrame frame:{frame} < historyFrameStates[0].frame:{oldest.frame}");
            return false;
        }

        int index = _historyFrameStates.FindIndex(states => states.frame == frame);
        if (index < 0)
        {
            Debug.LogError($"PeerGame RollBackToFrame frame:{frame} not found in historyFrameStates");
            return false;
        }

        Debug.Log($"PeerGame RollBackToFrame frame:{frame} found in historyFrameStates");
        ApplyFrameStates(_historyFrameStates[index]);
        DropHistory(index + 1, _historyFrameStates.Count - (index + 1));
        return true;
    }

    /// <summary>Gives each state to its object. It creates none: objects come and go by commands.</summary>
    public virtual void ApplyFrameStates(PeerGameFrameStates frameStates)
    {
        foreach (PeerGameObjState state in frameStates.objStates)
        {
            if (GetGameObject(state.ObjectID) is PeerGameObject obj)
            {
                obj.OnApplyState(state, frameStates.frame, frameStates.deltaTimeMS);
            }
            else
            {
                Debug.LogError(
                    $"PeerGame ApplyFrameStates gameobject type:{state.ObjectType} id:{state.ObjectID} not exist");
            }
        }
    }

    /// <summary>
    /// Calculates a frame's states without applying them, for the objects that have the state of the frame before.
    /// The caller owns the result.
    /// </summary>
    protected virtual PeerGameFrameStates _AdvanceFrame(uint frame, uint deltaTimeMS)
    {
        var frameStates = PeerGameFrameStates.Take("_AdvanceFrameTmp", frame, deltaTimeMS);
        foreach (HashSet<GSGameObject> layer in _needUpdateObjects)
        {
            foreach (GSGameObject member in layer)
            {
                if (AsStateSource(member, nameof(_AdvanceFrame)) is { } obj && obj.LastApplyStateFrame >= frame - 1)
                {
                    frameStates.objStates.AddWithRef(obj.CalculateState(deltaTimeMS));
                }
            }
        }

        return frameStates;
    }

    /// <summary>A layer's member as an object that can calculate a state; null, and logged, when it is none.</summary>
    private protected static PeerGameObject? AsStateSource(GSGameObject member, string operation)
    {
        if (member is PeerGameObject { isFreed: false } obj)
        {
            return obj;
        }

        string reason = member.isFreed ? "is freed" : "is not PeerGameObject";
        Debug.LogError($"PeerGame {operation} gameobject type:{member.objType} id:{member.objID} {reason}");
        return null;
    }

    private protected void AppendToHistory(PeerGameFrameStates frameStates)
    {
        _historyFrameStates.Add(frameStates);
        if (_historyFrameStates.Count > PeerGameDefine.HISTORY_FRAME_COUNT)
        {
            DropHistory(0, 1);
        }
    }

    private void DropHistory(int index, int count)
    {
        for (int i = index; i < index + count; i++)
        {
            PeerGameFrameStates.Pool.Return(_historyFrameStates[i]);
        }

        _historyFrameStates.RemoveRange(index, count);
    }
}
