namespace Tickroom.Core;

/// <summary>
/// How a decode went. A record comes back even when some of its fields failed, so only this tells whether it can be
/// trusted. The first failure decides, since nothing after it is read from the right place.
/// </summary>
public enum DecodeStatus
{
    /// <summary>Every value was read. The result may still be null, where the input says "no record".</summary>
    Complete,

    /// <summary>The input ran out; the same input with more behind it may decode.</summary>
    Incomplete,

    /// <summary>No further input can make this decode.</summary>
    Invalid,

    /// <summary>
    /// Every value was read to its end, but one breaks a rule of its type, such as a repeated key. No result comes
    /// back, and what follows in the input can still be read from its place.
    /// </summary>
    Rejected,
}
