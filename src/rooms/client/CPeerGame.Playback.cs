/*
 * Plays buffered server frames strictly in number order, paying for each with the local time
 * gathered in _frameDeltaTimeMS. Each pass of _Update looks up the frame after currentFrame, takes
 * back predictions, spends the frame's duration, runs its commands and then applies its states. A
 * missing frame or too little time ends the loop, and the unspent time carries over to the next
 * Update.
 */
using Tickroom.Core;

namespace Tickroom.Rooms;

public partial class CPeerGame
{
    private const float SpeedUpPerLateFrame = 0.05f;
    /// <summary>
    /// Caps the extra speed, not the total: from 40 late frames on, time runs at three times its
    /// normal rate.
    /// </summary>
    private const float MaxSpeedUp = 2f;

    /// <summary>Plays as many buffered frames as the gathered time pays for. The room client calls it.</summary>
    public override void Update(uint deltaTimeMS)
    {
        if (!isGameStart)
        {
            return;
        }

        _frameDeltaTimeMS += WithCatchUp(deltaTimeMS);
        bool played = true;
        while (played && _frameDeltaTimeMS != 0)
        {
            played = _Update();
        }
    }

    private uint WithCatchUp(uint deltaTimeMS)
    {
        // Signed, so a buffer shorter than the delay gives a negative count and plain time. With
        // 10 late frames, 16 ms count as 24.
        long late = _recvFrameDatas.Count - PeerGameDefine.DELAY_FRAME_COUNT;
        return late > 0 ? (uint)(deltaTimeMS * (1f + Math.Min(late * SpeedUpPerLateFrame, MaxSpeedUp))) : deltaTimeMS;
    }

    /// <summary>Plays the next frame if it has arrived and its time has come.</summary>
    private bool _Update()
    {
        uint next = currentFrame + 1;
        _serverFrameAhead = _recvFrameDatas.Count;
        if (!_recvFrameDatas.TryGetValue(next, out PGMSG_S2C_FrameDatas? frameData))
        {
            return false;
        }

        // Runs only once the real frame is here, so predictions stay visible while it is missing.
        // It must precede the time check, because it adds to the time that is checked.
        TakeBackPredictions();
        PeerGameFrameStates states = frameData.frameStates;
        if (!TrySpendTime(states.deltaTimeMS))
        {
            return false;
        }

        ForgetExecedCmds();
        CollectCmds(next, frameData.frameCmds);
        ApplyCollectedCmds();
        ApplyFrameStates(states);

        _currentFrameState = states;
        // Moves on only after commands and states are applied, so both still see the previous
        // number in currentFrame.
        _currentFrame = states.frame;
        AppendToHistory(states);
        _recvFrameDatas.Remove(next);
        _updateClientLogic(states.deltaTimeMS);
        return true;
    }

    private void TakeBackPredictions()
    {
        if (_predictedFrames > 0 && currentFrame != 0)
        {
            RollBackToFrame(currentFrame);
            _frameDeltaTimeMS += _predictedFrames * _serverEverageFrameTimeMS;
        }

        _predictedFrames = 0;
    }

    private bool TrySpendTime(uint frameTimeMS)
    {
        if (_frameDeltaTimeMS < frameTimeMS)
        {
            return false;
        }

        _frameDeltaTimeMS -= frameTimeMS;
        // Each new frame weighs half: an average of 40 and a frame of 60 give 50. Zero means no
        // frame yet.
        _serverEverageFrameTimeMS =
            _serverEverageFrameTimeMS == 0 ? frameTimeMS : (_serverEverageFrameTimeMS + frameTimeMS) / 2;
        _serverFrameMaxTimeMS = Math.Max(_serverFrameMaxTimeMS, frameTimeMS);
        return true;
    }

    private void ForgetExecedCmds()
    {
        if (_currentFrameGlobalExecedCmds is { } previous)
        {
            PeerGameFrameCmds.Pool.Return(previous);
        }

        _currentFrameGlobalExecedCmds = PeerGameFrameCmds.Take("UpdateCFGECmds", currentFrame);
        ClearObjectsExecedCmds();
        _currentFrameCmds.ReleaseAll();
    }

    /// <summary>Merges the frame's commands into those that came ahead of it, in the order of execution.</summary>
    private void CollectCmds(uint frame, PeerGameFrameCmds frameCmds)
    {
        if (_recvFrameUserCmds.Remove(frame, out List<PeerGameFrameCmds>? cameAhead))
        {
            foreach (PeerGameFrameCmds userCmds in cameAhead)
            {
                _currentFrameCmds.AddRangeWithRefs(userCmds.cmds);
                PeerGameFrameCmds.Pool.Return(userCmds);
            }
        }

        // A command can come both ahead and within the frame, but must run once. If 5 and 7 came
        // ahead and the frame brings 5 and 6, the second 5 is released and 5, 6, 7 run.
        HashSet<uint> held = [.. _currentFrameCmds.Select(cmd => cmd.cmdIndex)];
        foreach (PeerGameCmd cmd in frameCmds.cmds)
        {
            if (held.Add(cmd.cmdIndex))
            {
                _currentFrameCmds.AddWithRef(cmd);
            }
            else
            {
                cmd.SubRef();
            }
        }

        _currentFrameCmds.Sort(static (a, b) => a.cmdIndex.CompareTo(b.cmdIndex));
    }

    private void ApplyCollectedCmds()
    {
        // By index, since the list is open to the game's own code, which the commands run.
        for (int i = 0; i < _currentFrameCmds.Count; i++)
        {
            if (_currentFrameCmds[i] is { } cmd)
            {
                _ApplyCmd(cmd);
            }
            else
            {
                Refusal.Report($"CPeerGame ApplyCmd cmd is null, frame:{currentFrame}");
            }
        }
    }
}
