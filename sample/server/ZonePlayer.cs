using Tickroom.Rooms;

namespace Tickroom.Sample.Server;

/// <summary>What one user is sent, and what it can ask for again.</summary>
internal sealed class ZonePlayer(PGMSG_UserSimpleInfo user) : SPeerGamePlayer(user)
{
    public IReadOnlyList<PeerGameObject>? Viewport { get; set; }

    public override IReadOnlyList<PeerGameObject?>? GetViewportObjects() => Viewport;

    public override void SaveHistoryFrameDatas(PGMSG_S2C_FrameDatas frameDatas)
    {
        if (HistoryFrameDatas.Count == PeerGameDefine.HISTORY_FRAME_COUNT)
        {
            HistoryFrameDatas[0].ReturnToPools();
            HistoryFrameDatas.RemoveAt(0);
        }

        HistoryFrameDatas.Add(frameDatas);
    }
}
