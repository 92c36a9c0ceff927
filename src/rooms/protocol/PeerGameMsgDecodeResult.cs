namespace Tickroom.Rooms;

/// <summary>What a <see cref="PeerGameMsgDesc.Decode"/> function made of a body.</summary>
public struct PeerGameMsgDecodeResult
{
    /// <summary>The record; null on failure.</summary>
    public object? data;

    /// <summary>The failure shows that the two ends disagree on the protocol, so the link cannot go on.</summary>
    public bool criticalError;
}
