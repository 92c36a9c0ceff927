using System.Numerics;

namespace Tickroom.Engine;

/// <summary>Shows a sprite over its node's rectangle; without a sprite, nothing.</summary>
public sealed class Picture(Sprite? sprite = null) : Visual
{
    public Sprite? Sprite { get; set; } = sprite;

    /// <summary>Fits the sprite into the rectangle, centred, instead of stretching it.</summary>
    public bool KeepAspect { get; set; }

    internal override void Draw(IPainter painter, in Placed place)
    {
        if (Sprite is null)
        {
            return;
        }

        Box bounds = place.Bounds;
        if (KeepAspect)
        {
            Vector2 room = bounds.Size / Sprite.Size;
            Vector2 size = Sprite.Size * Math.Min(room.X, room.Y);
            bounds = new Box(bounds.Center - (size / 2), size);
        }

        painter.DrawTexture(BrushFor(place) with { Bounds = bounds }, Sprite.Texture, Sprite.Uv);
    }
}
