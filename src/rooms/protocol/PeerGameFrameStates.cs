using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>The object states of one frame. Its single holder gives it back to <see cref="Pool"/>.</summary>
public class PeerGameFrameStates
{
    public static readonly ConcurrentObjectPool<PeerGameFrameStates> Pool =
        FramePools.Create(() => new PeerGameFrameStates(), Reset, autoInit: true);

    public uint frame;

    /// <summary>How long the frame lasted on the server.</summary>
    public uint deltaTimeMS;

    /// <summary>Each entry holds a reference.</summary>
    public List<PeerGameObjState> objStates = [];

    internal static PeerGameFrameStates Take(string tag, uint frame, uint deltaTimeMS)
    {
        PeerGameFrameStates frameStates = Pool.Get(tag);
        frameStates.frame = frame;
        frameStates.deltaTimeMS = deltaTimeMS;
        return frameStates;
    }

    private static void Reset(PeerGameFrameStates frameStates)
    {
        (frameStates.frame, frameStates.deltaTimeMS) = (0, 0);
        frameStates.objStates.ReleaseAll();
    }
}
