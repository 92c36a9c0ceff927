using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>The commands of one frame. Its single holder gives it back to <see cref="Pool"/>.</summary>
public class PeerGameFrameCmds
{
    public static readonly ConcurrentObjectPool<PeerGameFrameCmds> Pool =
        FramePools.Create(() => new PeerGameFrameCmds(), Reset, autoInit: true);

    public uint frame;

    /// <summary>Each entry holds a reference.</summary>
    public List<PeerGameCmd> cmds = [];

    internal static PeerGameFrameCmds Take(string tag, uint frame = 0)
    {
        PeerGameFrameCmds frameCmds = Pool.Get(tag);
        frameCmds.frame = frame;
        return frameCmds;
    }

    private static void Reset(PeerGameFrameCmds frameCmds)
    {
        frameCmds.frame = 0;
        frameCmds.cmds.ReleaseAll();
    }
}
