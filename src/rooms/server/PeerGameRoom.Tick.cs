using Tickroom.Core;

namespace Tickroom.Rooms;

// The server ticks every room every millisecond, so a tick with nothing to do takes no lock and allocates nothing.
public partial class PeerGameRoom
{
    /// <summary>The game's clock at the last frame step.</summary>
    protected ulong _lastUpdateTimeMS;

    private readonly Queue<Action> _gameUpdateActions = new();

    // The versions of the two user sets when the stopped room last looked for a connected user.
    private (int Users, int Disconnected)? _usersSeenWhileStopped;

    private ulong NowMS => (ulong)(_game.gsTime.time * 1000f);

    /// <summary>One tick: handles the queued client messages, then whatever timer is due.</summary>
    public void OnUpdate()
    {
        long timestamp = Clock.Provider.GetTimestamp();
        Tick(ref timestamp);
    }

    /// <summary>Has the action run once in the next frame step, after <see cref="SPeerGame.UpdateSvrLogic"/>.</summary>
    public void AddGameUpdateAction(Action action) => _gameUpdateActions.Enqueue(action);

    /// <summary>
    /// Makes and sends frames of <see cref="_updateIntervalMS"/> at once, and times the next one from now. They take
    /// no client commands, run no update actions and do nothing for late joiners.
    /// </summary>
    public virtual void PreCalcAndSendFrameDatas(int frameCount)
    {
        for (int i = 0; i < frameCount; i++)
        {
            try
            {
                _game.BegineUpdate(_updateIntervalMS);
                _game.AdvanceFrame(_updateIntervalMS);
                _game.UpdateSvrLogic(_updateIntervalMS);
                _game.EndUpdate(_updateIntervalMS);
            }
            catch (Exception e)
            {
                string step = $"PreCalcAndSendFrameDatas frame:{_game.currentFrame}";
                CaughtException.Log($"PeerGameRoom {RoomID} {step} AdvanceFrame error: ", e);
            }

            _OnUpdate(_updateIntervalMS);
            _PackAndSendFrameDatas(_updateIntervalMS);
            _game.ClearCurrentFrameGlobalExecedCmds();
        }

        _game.gsTime.UpdateFrameTime();
        _lastUpdateTimeMS = NowMS;
    }

    /// <param name="timestamp">The present. It is read anew whenever the game's code has run, which takes time.</param>
    internal void Tick(ref long timestamp)
    {
        if (_TryProcessUdpMsgs())
        {
            timestamp = Clock.Provider.GetTimestamp();
        }

        _game.gsTime.UpdateFrameTime(timestamp);
        if (RunTimers())
        {
            timestamp = Clock.Provider.GetTimestamp();
        }
    }

    /// <summary>Runs in every frame step, after the game. The base counts down each player's play time.</summary>
    protected virtual void _OnUpdate(uint deltaTime)
    {
        if (_gameUserMaxTimeSec == 0)
        {
            return;
        }

        foreach (SPeerGamePlayer player in _UserPlayers.Values)
        {
            if (player.RoomTimeLeftSec > 0 && (player.RoomTimeLeftSec -= deltaTime / 1000f) <= 0)
            {
                player.RoomTimeLeftSec = 0;
                _OnUserTimeOut(player);
            }
        }
    }

    /// <summary>Runs once when a player's play time is up. The base lets the player go on.</summary>
    protected virtual void _OnUserTimeOut(SPeerGamePlayer player)
    {
    }

    /// <summary>True when the game's code may have run.</summary>
    private bool RunTimers()
    {
        if (!IsGameStart)
        {
            SendHeldBackReadyCount();
            _CheckWaitReadyTime();
            return true;
        }

        return IsStopped ? RunCloseTimer() : RunFrameTimer();
    }

    private bool RunFrameTimer()
    {
        ulong nowMS = NowMS;
        uint deltaMS = (uint)(nowMS - _lastUpdateTimeMS);
        if (deltaMS < _updateIntervalMS)
        {
            return false;
        }

        _lastUpdateTimeMS = nowMS;
        if (IsLaterThan(StartTimeSec + _gameFinishTimeSec) && !IsGameFinish && !NeedExtendRoomTime())
        {
            ForceGameFinish();
        }

        if (IsLaterThan(StartTimeSec + _gameMaxTimeSec))
        {
            Stop();
        }
        else if (!IsGameFinish)
        {
            StepFrame(deltaMS);
        }

        return true;
    }

    private bool RunCloseTimer()
    {
        (int, int) versions = (_UserIds.Version, _DisconnectedUserIds.Version);
        if (versions != _usersSeenWhileStopped)
        {
            _usersSeenWhileStopped = versions;
            _isCleared |= Connected(_UserIds).Length == 0;
        }

        if (!IsLaterThan(StopTimeSec + _closeWaitTimeSec))
        {
            return false;
        }

        foreach (ulong userid in Connected(_UserIds))
        {
            RemoveAndReport(userid);
        }

        _UserReconnected.Clear();
        _isCleared |= IsGameFinish;
        return true;
    }

    private bool IsLaterThan(uint timeSec) => _game.gsTime.time > timeSec;

    private void StepFrame(uint deltaMS)
    {
        _PackInitFrameDatasToWaitUsers(deltaMS);
        _lastFrameUdpCmds.HandTo(_game, _UserIds, _maxUserCmdsPerFrame);
        AdvanceGame(deltaMS);
        _OnUpdate(deltaMS);
        _ValidatePlayersFrameData(deltaMS);
        _PackAndSendFrameDatas(deltaMS);
        _PackAndSendFrameDatasToWaitUsers(deltaMS);
        _game.ClearCurrentFrameGlobalExecedCmds();
    }

    /// <summary>A failure in the game's rules costs the rest of this frame's work, but not the frame.</summary>
    private void AdvanceGame(uint deltaMS)
    {
        try
        {
            _game.BegineUpdate(deltaMS);
            _game.AdvanceFrame(deltaMS);
            _game.UpdateSvrLogic(deltaMS);

            // Each leaves the queue before it runs. Those behind one that throws, and those queued now, wait a step.
            for (int due = _gameUpdateActions.Count; due > 0; due--)
            {
                _gameUpdateActions.Dequeue()();
            }

            _game.EndUpdate(deltaMS);
        }
        catch (Exception e)
        {
            CaughtException.Log($"PeerGameRoom {RoomID} OnUpdate AdvanceFrame error: ", e);
        }
    }
}
