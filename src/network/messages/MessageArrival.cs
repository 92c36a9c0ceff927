namespace Tickroom.Network;

/// <summary>What the header of a message says about it. Only a partial one is worth waiting for.</summary>
internal enum MessageArrival
{
    Partial,
    Whole,
    Unregistered,
}
