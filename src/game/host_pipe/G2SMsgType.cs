namespace Tickroom.Game;

/// <summary>The first byte of a message from the game server to its hosting process.</summary>
public enum G2SMsgType : byte
{
    ProcInited = 1,
    ProcStarted = 2,
    ProcStopped = 3,

    /// <summary>Reserved: it has no layout and is never sent.</summary>
    ProcReport = 4,
    UserMsg = 5,
    UserDeleted = 6,
    GameCreated = 7,
    GameFinished = 8,
    BroadcastUserMsg = 9,
    NotifyDelUser = 10,
    ReservePeerUserReady = 11,
}
