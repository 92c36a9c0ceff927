using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

/// <summary>A client's copy of one match, from its start or from where the client joined.</summary>
public sealed class ZoneClientGame : CPeerGame, Arena.IOwner
{
    public ZoneClientGame(PGMSG_S2C_RoomStart start)
    {
        Arena = new Arena(this);
        Init(start.roomID);
        SetStartFrame(start.startFrame);
        StartGame();
    }

    public Arena Arena { get; }

    public uint StartFrame => _startFrame;

    public uint FramesPlayed { get; private set; }

    public bool HasFramesToPlay => _recvFrameDatas.Count > 0;

    /// <summary>The last frame has been played: the states are final, and the same for everyone.</summary>
    public bool IsOver { get; private set; }

    /// <summary>Frames are so late that prediction has given up, and the picture stands still.</summary>
    public bool IsStalled => _predictedFrames > PeerGameDefine.MAX_PREDICT_FRAME_COUNT;

    /// <summary>How far the present is past the objects' states. Draw them where they will be by then.</summary>
    public uint MSIntoFrame => IsOver ? 0 : Math.Min(_frameDeltaTimeMS, ServerEverageFrameTimeMS);

    public override void Update(uint deltaTimeMS)
    {
        base.Update(deltaTimeMS);

        // A predicted frame is paid for like a real one; the rollback gives the time back.
        uint frameMS = ServerEverageFrameTimeMS;
        while (FramesPlayed > 0 && !HasFramesToPlay && !IsOver && !IsStalled && _frameDeltaTimeMS >= frameMS)
        {
            _frameDeltaTimeMS -= frameMS;
            ApplyPredictFrame(frameMS);
        }
    }

    public override void ApplyFrameStates(PeerGameFrameStates frameStates)
    {
        base.ApplyFrameStates(frameStates);
        foreach (Disc disc in Arena.Discs)
        {
            disc.IsAway = disc.LastApplyStateFrame != frameStates.frame;
        }
    }

    protected override void _updateClientLogic(uint frameDeltaTimeMS)
    {
        FramesPlayed++;
        IsOver = Arena.Zone?.State.LeftMS == 0;
    }
}
