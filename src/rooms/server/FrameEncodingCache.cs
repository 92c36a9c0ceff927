using System.Runtime.InteropServices;
using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>
/// The bytes of the frame last sent in a step, for the next player whose frame lists the very same states and commands.
/// Only whole frames can be shared: the bits of an entry depend on where in a byte it starts.
/// </summary>
internal sealed class FrameEncodingCache
{
    // Copies, since the frame itself goes to its player's history, which may do with it as it likes.
    private readonly List<PeerGameObjState> _states = [];
    private readonly List<PeerGameCmd> _cmds = [];
    private GSBuffer? _encoded;

    /// <summary>The bytes of a frame of this step, with no reference added; null on failure.</summary>
    public GSBuffer? Encode(PGMSG_S2C_FrameDatas frame, PeerGameServer server)
    {
        if (_encoded is not null && Same(_states, frame.frameStates.objStates) && Same(_cmds, frame.frameCmds.cmds))
        {
            return _encoded;
        }

        Clear();
        _states.AddRange(frame.frameStates.objStates);
        _cmds.AddRange(frame.frameCmds.cmds);
        _encoded = server.Encode(PeerGameMsg.Message(PeerGameMsgID.S2C_FrameDatas, frame), nameof(server.SendMessage));
        return _encoded;
    }

    /// <summary>Ends the step.</summary>
    public void Clear()
    {
        _encoded?.SubRef();
        _encoded = null;
        _states.Clear();
        _cmds.Clear();
    }

    private static bool Same<T>(List<T> kept, List<T> listed)
        where T : class =>
        CollectionsMarshal.AsSpan(kept)
            .SequenceEqual(CollectionsMarshal.AsSpan(listed), ReferenceEqualityComparer.Instance);
}
