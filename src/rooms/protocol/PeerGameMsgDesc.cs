using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>One type of message. Without functions of its own, the record codec writes and reads its body.</summary>
public class PeerGameMsgDesc
{
    public Type? ParameterType;

    /// <summary>Writes the body; it is only ever given an instance of <see cref="ParameterType"/>.</summary>
    public Func<object, BitStream, bool>? Encode;

    public Func<BitStream, PeerGameMsgDecodeResult>? Decode;
}
