using Tickroom.Network;

namespace Tickroom.Sample.Rules;

/// <summary>What this game and its lobby agree on, beyond the framework's own messages.</summary>
public static class ZoneLobbyMessages
{
    /// <summary>Asks to be let back into the running match. The answer is a match-ready or a match error.</summary>
    public const uint Rejoin_C2S = MessageID.FirstGameMessage;

    /// <summary>The login platform of a bot that only fills up the rooms of others.</summary>
    public const string FillerPlatform = "filler";

    public static void Register(IGMessageManager codec) =>
        codec.RegisterMessageC2S(Rejoin_C2S, GMsgHeaderType.Longer, 0, typeof(Rejoin));

    public struct Rejoin;
}
