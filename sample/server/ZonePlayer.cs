using Tickroom.Rooms;

namespace Tickroom.Sample.Server;

/// <summary>What one user is sent, and what it can ask for again.</summary>
internal sealed class ZonePlayer(PGMSG_UserSimpleInfo user) : SPeerGamePlayer(user)
{
    private const int HistoryFrames = 2;

    public IReadOnlyList<PeerGameObject>? Viewport { get; set; }

    public override IReadOnlyList<PeerGameObject?>? GetViewportObjects() => Viewport;

    /// <summary>
    /// The players of a room see the same and share one history, which keeps the first copy of each frame. What
    /// outlives a garbage collection is most of its cost, so keep no more than you must.
    /// </summary>
    public override void SaveHistoryFrameDatas(PGMSG_S2C_FrameDatas frameDatas)
    {
        if (HistoryFrameDatas is [.., var newest] && newest.frameStates.frame == frameDatas.frameStates.frame)
        {
            frameDatas.ReturnToPools();
            return;
        }

        if (HistoryFrameDatas.Count == HistoryFrames)
        {
            HistoryFrameDatas[0].ReturnToPools();
            HistoryFrameDatas.RemoveAt(0);
        }

        HistoryFrameDatas.Add(frameDatas);
    }
}
