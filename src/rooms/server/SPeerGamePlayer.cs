namespace Tickroom.Rooms;

/// <summary>
/// The server's record of one user in a room. A game makes its own kind in
/// <see cref="PeerGameServer.CreateUserPlayer"/>.
/// </summary>
public class SPeerGamePlayer(PGMSG_UserSimpleInfo userSimpleInfo) : PeerGamePlayer(userSimpleInfo)
{
    /// <summary>The play time that is left; the room counts it down.</summary>
    public float RoomTimeLeftSec { get; set; }

    /// <summary>The frames that this player's client can ask for again.</summary>
    public List<PGMSG_S2C_FrameDatas> HistoryFrameDatas { get; set; } = [];

    /// <summary>Not 0 while the player waits to be revived, which changes whether it may leave.</summary>
    public virtual uint ReviveTimeMS => 0;

    /// <summary>
    /// The objects whose states and commands go into this player's frame; with null it gets the global commands only.
    /// The room is done with the result before it asks again, so a list may be reused.
    /// </summary>
    public virtual IReadOnlyList<PeerGameObject?>? GetViewportObjects() => null;

    /// <summary>
    /// Takes over a frame that was just sent. The base keeps none. An override adds it to
    /// <see cref="HistoryFrameDatas"/> and calls <see cref="PGMSG_S2C_FrameDatas.ReturnToPools"/> on each it drops.
    /// </summary>
    public virtual void SaveHistoryFrameDatas(PGMSG_S2C_FrameDatas frameDatas) => frameDatas.ReturnToPools();
}
