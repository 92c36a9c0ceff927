using System.Numerics;
using Tickroom.Engine;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>A disc in the arena, with its trail and its name.</summary>
internal sealed class DiscView : IDiscView
{
    private const float Diameter = 2 * Disc.Radius;
    private const float NameWidth = 170;
    private const float NameHeight = 50;

    // Long enough to hide the step when a real frame corrects a prediction, too short to feel as a delay.
    private const float SmoothingSeconds = 0.04f;
    private const float TrailSeconds = 0.12f;

    private readonly Disc _disc;
    private readonly Node _body;
    private readonly Node _trail;
    private readonly Label _name;
    private readonly bool _isOwn;
    private Vector2 _tail;

    public DiscView(Node bodies, Node names, Disc disc, string name, bool isOwn)
    {
        (_disc, _isOwn) = (disc, isOwn);
        _body = bodies.AddChild(name);
        _body.Position = _tail = disc.State.Position.ToEngine();
        _trail = _body.AddChild("Trail");
        Picture glow = _trail.AddPicture("glow");
        (glow.Color, glow.Material.Shader) = (Theme.Seats[disc.Seat], Shader.Additive);
        if (isOwn)
        {
            Panel ring = _body.AddChild("Ring").Add(new Panel(Rgba.White, Panel.Round));
            ring.Node.Sized(Diameter + 40, Diameter + 40);
            ring.Material.Outline(Rgba.White, 10).SetColor(Shader.Tint, Rgba.Clear);
        }

        _body.AddChild("Disc").WithDisc(disc.Seat, Diameter);
        _name = names.AddChild(name).AddText(name, isOwn ? 68 : 46, isOwn ? Rgba.White : Theme.Mist).Outlined();
    }

    /// <summary>States come ten times a second. Between them, the rules say where the disc has got to.</summary>
    public void Show(ZoneClientGame game, float delta)
    {
        Vector2 now = _disc.PositionAfter(game.MSIntoFrame).ToEngine();
        _body.Position = Vector2.Lerp(_body.Position, now, Theme.Ease(delta, SmoothingSeconds));
        _body.GetOrAdd<FadeGroup>().Opacity = _disc.IsAway ? 0.3f : 1;
        ShowTrail(delta);
        ShowName(game.Arena, delta);
    }

    public void Destroy()
    {
        _body.Destroy();
        _name.Node.Destroy();
    }

    private void ShowTrail(float delta)
    {
        _tail = Vector2.Lerp(_tail, _body.Position, Theme.Ease(delta, TrailSeconds));
        Vector2 behind = _tail - _body.Position;
        _trail.Position = behind;
        _trail.Rotation = float.RadiansToDegrees(MathF.Atan2(behind.Y, behind.X));
        _trail.Sized((2.2f * Diameter) + (2.5f * behind.Length()), (2.2f * Diameter) - Math.Min(behind.Length(), 90));
    }

    /// <summary>
    /// Over the disc, or under it at the top wall, and over every disc: the names have a layer above all of them. Of
    /// two names that would overlap, the lower seat's is shown.
    /// </summary>
    private void ShowName(Arena arena, float delta)
    {
        float distance = Disc.Radius + (_isOwn ? 66 : 36);
        Vector2 place = _body.Position + new Vector2(0, _body.Position.Y < 1.5f * distance ? distance : -distance);
        bool givesWay = !_isOwn && arena.Discs.Any(other => other != _disc && TakesTheRoom(other));
        _name.Node.Position = place;
        _name.Opacity = float.Lerp(_name.Opacity, givesWay ? 0 : 1, Theme.Ease(delta, 0.1f));

        // Of two discs side by side, only one has room for its name.
        bool TakesTheRoom(Disc other) =>
            other.Seat < _disc.Seat
            && Math.Abs(other.State.X - _disc.State.X) < NameWidth
            && Math.Abs(other.State.Y - _disc.State.Y) < NameHeight;
    }
}
