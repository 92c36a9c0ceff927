namespace Tickroom.Network;

/// <summary>The IDs of the lobby's messages. Each direction is a space of its own.</summary>
public static class MessageID
{
    public const uint SessionLogin_C2S = 101;
    public const uint SessionUserLogin_C2S = 103;
    public const uint UserDelete_C2S = 104;
    public const uint MatchStart_C2S = 201;
    public const uint MatchCancel_C2S = 202;

    public const uint SessionLogin_S2C = 101;
    public const uint SessionError_S2C = 102;
    public const uint UserDelete_S2C = 104;
    public const uint MatchStart_S2C = 201;
    public const uint MatchCancel_S2C = 202;
    public const uint MatchReady_S2C = 203;
    public const uint MatchError_S2C = 204;

    /// <summary>From here up to 2047 the IDs belong to the game module.</summary>
    public const uint FirstGameMessage = 1001;
}
