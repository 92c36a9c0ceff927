namespace Tickroom.Engine;

/// <summary>
/// Shows a part of a raw texture, such as a video's, over its node's rectangle; without one, nothing.
/// </summary>
public sealed class TexturePane : Visual
{
    public Texture? Texture { get; set; }

    /// <summary>The part to show, as fractions of the texture.</summary>
    public Box Uv { get; set; } = Box.Unit;

    internal override void Draw(IPainter painter, in Placed place)
    {
        if (Texture is not (null or VideoTexture { Pixels.IsEmpty: true }))
        {
            painter.DrawTexture(BrushFor(place), Texture, Uv);
        }
    }
}
