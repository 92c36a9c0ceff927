namespace Tickroom.Sample.Rules;

/// <summary>Where a <see cref="ZoneClient"/> is on its way through a match.</summary>
public enum ZonePhase
{
    LoggingIn,
    Idle,
    Matching,

    /// <summary>Connecting to the game server, then waiting for the others to be ready.</summary>
    Joining,

    Playing,

    /// <summary>The game server was lost in mid-match. The old game stays until the new one has a frame.</summary>
    Rejoining,

    /// <summary>The game holds the results. Another match can be asked for.</summary>
    Finished,

    /// <summary>Nothing more will happen: make a new client.</summary>
    Failed,
}
