using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>
/// One object's state in one frame. Take it from <see cref="Pool"/>. Histories and the frames of all players share
/// it, so it must not change once it is in a frame.
/// </summary>
public class PeerGameObjState() : RefPoolObject(Pool)
{
    public uint ObjectID;

    /// <summary>Selects the payload type registered with <see cref="PeerGameCodec.RegisterState"/>.</summary>
    public uint ObjectType;

    /// <summary>The payload; null in a received state that carried none.</summary>
    public object? Param;

    public static ConcurrentObjectPool<PeerGameObjState> Pool { get; } =
        FramePools.Create(() => new PeerGameObjState(), Reset, autoInit: false);

    private static void Reset(PeerGameObjState state)
    {
        FramePools.ReturnPayload(state.Param);
        (state.ObjectID, state.ObjectType, state.Param) = (0, 0, null);
    }
}
