namespace Tickroom.Game;

/// <summary>
/// The link to the hosting process as the hosted game sees it. Any thread may send, and need not wait: messages arrive
/// whole and in the order requested. Each task completes when its message is flushed and fails with the write.
/// </summary>
public interface IPipe
{
    /// <summary>True once both pipes are open.</summary>
    bool IsPipeInit();

    /// <summary>
    /// Opens the read pipe, then the write pipe, and announces the process to the host. A pipe that cannot be opened
    /// does not fail the task: it is logged, and <see cref="IsPipeInit"/> stays false.
    /// </summary>
    Task Init(IPipeGame game, string readPipeName, string writePipeName);

    /// <summary>Asks the read loop to end once the read in progress has returned.</summary>
    void Finish();

    /// <summary>Reports that the game has removed a player.</summary>
    Task NotifyDelUser(ulong userid);

    /// <summary>Reports that a player whose place was reserved is ready.</summary>
    Task NotifyReservePeerUserReady(ulong userid);

    /// <summary>Reports that a room has been destroyed.</summary>
    Task NotifyGameFinished(uint roomid);

    /// <summary>Hands the host a message for one player.</summary>
    Task SendUserMsg(ulong userid, byte[] msg);

    /// <summary>Hands the host one message for several players. A null message is logged and not sent.</summary>
    Task BroadcastUserMsg(ulong[] userids, byte[]? msg);
}
