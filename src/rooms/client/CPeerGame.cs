using Tickroom.Core;
using Tickroom.Game;

namespace Tickroom.Rooms;

/// <summary>
/// A client's copy of a room's game. It buffers the server's frames and plays them at the server's pace, faster when
/// they pile up. <see cref="ApplyPredictFrame"/> runs ahead of them; the next real frame takes that back. Its object
/// types are those registered under the mark "client". It belongs to the thread that updates the room client.
/// </summary>
public partial class CPeerGame : PeerGame
{
    /// <summary>The frames that wait to be played, by number.</summary>
    protected readonly Dictionary<uint, PGMSG_S2C_FrameDatas> _recvFrameDatas = [];

    /// <summary>Commands that came apart from their frame, by frame number and in the order of arrival.</summary>
    protected readonly Dictionary<uint, List<PeerGameFrameCmds>> _recvFrameUserCmds = [];

    /// <summary>The commands applied in the current frame. Each holds a reference.</summary>
    protected readonly List<PeerGameCmd> _currentFrameCmds = [];

    /// <summary>Local time that no server frame has used up yet.</summary>
    protected uint _frameDeltaTimeMS;

    /// <summary>How many frames beyond the current one the objects are.</summary>
    protected uint _predictedFrames;

    protected uint _serverFrameMaxTimeMS;
    protected uint _serverEverageFrameTimeMS;
    protected int _serverFrameAhead;

    /// <summary>The local clock when the last frame arrived. Only differences of that clock mean anything.</summary>
    protected uint _lastRecvFrameStateTimeMS;

    /// <summary>The local clock at the start of the game.</summary>
    protected uint _startTimeMS;

    protected uint _startFrame = 1;

    /// <summary>The longest server frame played.</summary>
    public uint ServerFrameMaxTimeMS => _serverFrameMaxTimeMS;

    /// <summary>A running average of the server frames' durations.</summary>
    public uint ServerEverageFrameTimeMS => _serverEverageFrameTimeMS;

    /// <summary>How many frames were buffered at the last attempt to play one.</summary>
    public int ServerFrameAhead => _serverFrameAhead;

    /// <summary>The time since the start of the game or, before the start, since this was first read.</summary>
    public uint TimeFromStartMS
    {
        get
        {
            uint now = LocalClockMS;
            if (_startTimeMS == 0)
            {
                _startTimeMS = now;
            }

            return now - _startTimeMS;
        }
    }

    private static uint LocalClockMS => (uint)Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();

    public override void Init(uint gameID)
    {
        base.Init(gameID);
        _frameDeltaTimeMS = _predictedFrames = _lastRecvFrameStateTimeMS = _startTimeMS = 0;
    }

    public override void Destroy()
    {
        base.Destroy();
        _recvFrameDatas.Clear();
        _recvFrameUserCmds.Clear();
        _currentFrameCmds.Clear();
    }

    /// <summary>Names the first frame to play, from the room's start message. Call it after <c>Init</c>.</summary>
    public void SetStartFrame(uint startFrame)
    {
        _startFrame = startFrame;
        if (startFrame > 1)
        {
            _currentFrame = startFrame - 1;
        }
    }

    /// <summary>A place for the game's own messages. The framework does not call it.</summary>
    public virtual void PorcessMsg(PeerGameMsg msg)
    {
    }

    /// <summary>Keeps commands until their frame is played.</summary>
    public virtual void OnRecvFrameUserCmds(PeerGameFrameCmds frameCmds)
    {
        if (!_recvFrameUserCmds.TryGetValue(frameCmds.frame, out List<PeerGameFrameCmds>? received))
        {
            _recvFrameUserCmds[frameCmds.frame] = received = [];
        }

        received.Add(frameCmds);
    }

    /// <summary>Buffers a frame, in place of any earlier one with its number.</summary>
    public virtual void OnRecvFrameData(PGMSG_S2C_FrameDatas? frameData)
    {
        if (frameData is null)
        {
            Debug.Log("Warning: CPeerGame OnRecvFrameData frameData is null");
            return;
        }

        uint frame = frameData.frameStates.frame;
        if (frame == _startFrame)
        {
            // The time spent waiting for the first frame is not played.
            _frameDeltaTimeMS = 0;
        }

        _recvFrameDatas[frame] = frameData;
        _lastRecvFrameStateTimeMS = LocalClockMS;
    }

    /// <summary>
    /// Moves the objects one frame beyond where they are, by their own <see cref="PeerGameObject.CalculateState"/>.
    /// It does nothing once six frames are predicted. When to predict, and for how long, is the game's decision.
    /// </summary>
    public virtual void ApplyPredictFrame(uint deltaTimeMS)
    {
        if (_predictedFrames > PeerGameDefine.MAX_PREDICT_FRAME_COUNT)
        {
            return;
        }

        uint frame = currentFrame + ++_predictedFrames;
        PeerGameFrameStates predicted = _AdvanceFrame(frame, deltaTimeMS);
        Debug.Log($"Predict Frame: {frame} _predictedFrames:{_predictedFrames} TimeFromStartMS:{TimeFromStartMS}");
        ApplyFrameStates(predicted);
    }

    /// <summary>Gives each state to its object, then tells the objects that the frame leaves out.</summary>
    public override void ApplyFrameStates(PeerGameFrameStates frameStates)
    {
        HashSet<uint> leftOut = [];
        foreach (HashSet<GSGameObject> layer in _needUpdateObjects)
        {
            leftOut.UnionWith(layer.Select(obj => obj.objID));
        }

        leftOut.ExceptWith(frameStates.objStates.Select(state => state.ObjectID));
        base.ApplyFrameStates(frameStates);
        foreach (uint objID in leftOut)
        {
            (GetGameObject(objID) as PeerGameObject)
                ?.OnApplyStateNotExistInFrame(frameStates.frame, frameStates.deltaTimeMS);
        }
    }

    protected override string _GetMark() => "client";

    protected override void _onStartGame()
    {
        base._onStartGame();
        _frameDeltaTimeMS = _serverEverageFrameTimeMS = 0;
        _serverFrameAhead = 0;
        _startTimeMS = LocalClockMS;
    }

    /// <summary>Runs after each server frame that was played, with that frame's duration.</summary>
    protected virtual void _updateClientLogic(uint frameDeltaTimeMS)
    {
    }
}
