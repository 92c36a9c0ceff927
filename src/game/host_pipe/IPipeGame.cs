namespace Tickroom.Game;

/// <summary>
/// The hosted game as the link sees it. Every call comes from the link's message loop, one at a time. A call that
/// throws is logged and its answer is not sent; only a throwing <see cref="Update"/> ends the loop.
/// </summary>
public interface IPipeGame
{
    /// <summary>The host starts the process; it is answered when this returns.</summary>
    void Start();

    /// <summary>The host stops the process; it is answered when this returns.</summary>
    void Stop();

    /// <summary>For the game's own use: the link never calls it.</summary>
    void Report();

    /// <summary>Makes a room for the given players. The result goes to the host.</summary>
    GSErrCode CreateGame(uint roomid, uint gamemode, ulong[] users, string paramString);

    /// <summary>Announces a player of a room.</summary>
    /// <param name="verifyToken">What the player's room login must present. Keep it out of logs.</param>
    /// <param name="userData">Always null when the link calls.</param>
    void AddUser(
        ulong userid,
        uint roomid,
        string userName,
        string paramString,
        string userString,
        string verifyToken,
        object? userData);

    /// <summary>The host has lost a player. It gets the same answer whatever this returns.</summary>
    GSErrCode DelUser(ulong userid);

    /// <summary>For the game's own rooms, when they have removed a player: the link never calls it.</summary>
    void OnDelUser(ulong userid);

    /// <summary>A player's message that the host forwards.</summary>
    void OnUserMsg(ulong userid, byte[] msg);

    /// <summary>Replaces what <see cref="AddUser"/> told about a player.</summary>
    void UpdateUserInfo(
        ulong userid, uint roomid, string nickName, string paramString, string userString, string verifyToken);

    /// <summary>Called once a pass: about every millisecond when idle, else before each chunk of host data.</summary>
    void Update();
}
