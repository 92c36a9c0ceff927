using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>The player's time online. It logs in when a match is first asked for, and anew after a failure.</summary>
/// <param name="lobbyAddress">HOST:PORT.</param>
internal sealed class Session(string? lobbyAddress)
{
    private bool _wantsMatch;
    private long _updatedAtMS;

    /// <summary>Null while the player is offline, which is only in <see cref="ZonePhase.Idle"/>.</summary>
    public ZoneClient? Client { get; private set; }

    public ZonePhase Phase => Client?.Phase ?? ZonePhase.Idle;

    /// <summary>What ended the last attempt to play.</summary>
    public ZoneFailure Failure { get; private set; }

    public void Play()
    {
        if (Uri.TryCreate($"tcp://{lobbyAddress}", UriKind.Absolute, out Uri? lobby) && lobby.Port > 0)
        {
            Client ??= new ZoneClient(lobby.IdnHost, lobby.Port);
            (_wantsMatch, Failure) = (true, ZoneFailure.None);
        }
        else
        {
            Failure = ZoneFailure.LobbyUnreachable;
        }
    }

    public void Cancel()
    {
        if (Phase == ZonePhase.Matching)
        {
            Client!.CancelMatch();
        }
        else
        {
            Leave();
        }
    }

    public void Leave()
    {
        Client?.Dispose();
        (Client, _wantsMatch) = (null, false);
    }

    /// <param name="seconds">The clock, not a delta: rounding each frame's delta would make the game run slow.</param>
    public void Update(double seconds)
    {
        long nowMS = (long)(seconds * 1000);
        Client?.Update((uint)(nowMS - _updatedAtMS));
        _updatedAtMS = nowMS;

        if (Client is { Phase: ZonePhase.Failed })
        {
            Failure = Client.Failure;
            Leave();
        }
        else if (_wantsMatch && Client is { Phase: ZonePhase.Idle or ZonePhase.Finished })
        {
            _wantsMatch = false;
            Client.FindMatch();
        }
    }
}
