/*
 * Answers a pipe host's calls by turning them into text that a test can compare. Calls other than
 * Update go through Note, which queues the text and then runs OnCall; Update runs OnUpdate and
 * only raises a counter. Both the queue and the counter can be read from another thread while
 * calls still arrive.
 */
using System.Collections.Concurrent;

namespace Tickroom.Game.Tests;

/// <summary>A hosted game that notes every call but <see cref="Update"/> as text, and refuses what it can.</summary>
internal sealed class RecordingPipeGame : IPipeGame
{
    private int _updates;

    public ConcurrentQueue<string> Calls { get; } = new();

    public int Updates => Volatile.Read(ref _updates);

    /// <summary>Runs inside each noted call, on the message loop.</summary>
    public Action<string>? OnCall { get; set; }

    public Action? OnUpdate { get; set; }

    public void Start() => Note("Start");

    public void Stop() => Note("Stop");

    public void Report() => Note("Report");

    public GSErrCode CreateGame(uint roomid, uint gamemode, ulong[] users, string paramString)
    {
        Note($"CreateGame {roomid} {gamemode} [{string.Join(' ', users)}] {paramString}");
        return GSErrCode.GameModeNotExist;
    }

    /// <summary>
    /// The user data follows the token without a space, so null adds nothing to the text.
    /// </summary>
    public void AddUser(
        ulong userid,
        uint roomid,
        string userName,
        string paramString,
        string userString,
        string verifyToken,
        object? userData) =>
        Note($"AddUser {userid} {roomid} {userName} {paramString} {userString} {verifyToken}{userData}");

    public GSErrCode DelUser(ulong userid)
    {
        Note($"DelUser {userid}");
        return GSErrCode.InternalError;
    }

    public void OnDelUser(ulong userid) => Note($"OnDelUser {userid}");

    public void OnUserMsg(ulong userid, byte[] msg) => Note($"OnUserMsg {userid} {Hex.Of(msg)}");

    public void UpdateUserInfo(
        ulong userid, uint roomid, string nickName, string paramString, string userString, string verifyToken) =>
        Note($"UpdateUserInfo {userid} {roomid} {nickName} {paramString} {userString} {verifyToken}");

    public void Update()
    {
        // Counting comes after the callback, so a reader that sees the new count knows OnUpdate
        // has returned; a tick whose callback throws is not counted.
        OnUpdate?.Invoke();
        Interlocked.Increment(ref _updates);
    }

    private void Note(string call)
    {
        // Queued first, so the call is on record even while OnCall blocks or if it throws.
        Calls.Enqueue(call);
        OnCall?.Invoke(call);
    }
}
