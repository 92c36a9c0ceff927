using System.Numerics;
using Tickroom.Engine;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>The floor with the zone and the discs, in the rules' own units.</summary>
internal sealed class ArenaView
{
    // What the floor's picture has around the floor, for its wall and the wall's glow.
    private const float Surround = 80;

    private readonly Node _origin;
    private readonly ZoneView _zone;
    private readonly DiscViews<DiscView> _discs;

    public ArenaView(Node node)
    {
        node.Sized(ZoneRules.ArenaWidth, ZoneRules.ArenaHeight);
        node.AddChild("Floor").Stretch(-Surround, -Surround, -Surround, -Surround).AddPicture("floor");
        _origin = node.AddChild("Origin").Anchored(0, 0);
        _zone = new ZoneView(_origin);

        Node bodies = _origin.AddChild("Discs");
        Node names = _origin.AddChild("Names");
        _discs = new((disc, name, isOwn) => new DiscView(bodies, names, disc, name, isOwn));
    }

    public Vector2 FromScreen(Vector2 pixel) => _origin.FromScreen(pixel);

    public void Show(ZoneClient client, float delta)
    {
        ZoneClientGame game = client.Game!;
        Zone zone = game.Arena.Zone!;
        _zone.Show(zone, game.MSIntoFrame, client.OwnDisc is { } own && zone.Holds(own.State.Position), delta);
        _discs.Follow(client);
        foreach (Disc disc in game.Arena.Discs)
        {
            _discs[disc].Show(game, delta);
        }
    }
}
