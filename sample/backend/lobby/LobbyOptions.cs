using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

public sealed record LobbyOptions
{
    /// <summary>The TCP port on loopback; 0 for any free one.</summary>
    public int Port { get; init; }

    public int RoomSize { get; init; } = ZoneRules.MaxPlayers;

    public int MatchSeconds { get; init; } = ZoneRules.DefaultSeconds;

    /// <summary>How long a player waits for others before bots take the empty seats.</summary>
    public TimeSpan FillAfter { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>The UDP port that clients are told, if they reach the game server through something else.</summary>
    public int? PublicGamePort { get; init; }
}
