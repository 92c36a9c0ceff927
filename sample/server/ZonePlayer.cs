using Tickroom.Rooms;

namespace Tickroom.Sample.Server;

/// <summary>What one user is sent. It keeps no frames: the link loses none, so the client never asks again.</summary>
internal sealed class ZonePlayer(PGMSG_UserSimpleInfo user) : SPeerGamePlayer(user)
{
    public IReadOnlyList<PeerGameObject>? Viewport { get; set; }

    public override IReadOnlyList<PeerGameObject?>? GetViewportObjects() => Viewport;
}
