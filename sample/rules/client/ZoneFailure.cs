namespace Tickroom.Sample.Rules;

/// <summary>Why a <see cref="ZoneClient"/> has failed.</summary>
public enum ZoneFailure
{
    None,
    LobbyUnreachable,
    LoginRefused,
    LobbyLost,

    /// <summary>The lobby could not make a match, or the match ended while the client was cut off.</summary>
    NoMatch,

    /// <summary>The game server sent what this client cannot read.</summary>
    BadData,
}
