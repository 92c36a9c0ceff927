using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>One command of a frame. Take it from <see cref="Pool"/>; whoever stores it holds a reference.</summary>
public class PeerGameCmd() : RefPoolObject(Pool)
{
    /// <summary>Selects the payload type registered with <see cref="PeerGameCodec.RegisterCmd"/>.</summary>
    public uint cmdID;

    /// <summary>The room-wide order of execution. The server replaces whatever a client puts here.</summary>
    public uint cmdIndex;

    /// <summary>Set it before the command is sent or queued.</summary>
    public IPeerGameCmdData cmdData = null!;

    public static ConcurrentObjectPool<PeerGameCmd> Pool { get; } =
        FramePools.Create(() => new PeerGameCmd(), Reset, autoInit: false);

    private static void Reset(PeerGameCmd cmd)
    {
        FramePools.ReturnPayload(cmd.cmdData);
        (cmd.cmdID, cmd.cmdIndex, cmd.cmdData) = (0, 0, null!);
    }
}
