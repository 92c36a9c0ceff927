namespace Tickroom.Engine;

/// <summary>A filled rectangle, with round corners if wanted. Its material gives it an outline and a shadow.</summary>
public sealed class Panel : Visual
{
    /// <summary>The corner radius that makes a square a disc and any other rectangle a pill.</summary>
    public const float Round = float.MaxValue;

    public Panel()
    {
    }

    public Panel(Rgba color, float cornerRadius = 0) => (Color, CornerRadius) = (color, cornerRadius);

    public float CornerRadius { get; set; }

    /// <summary>Multiplies the fill at the bottom edge, for a gradient from the top.</summary>
    public Rgba BottomTint { get; set; } = Rgba.White;

    internal override void Draw(IPainter painter, in Placed place)
    {
        if (place.Bounds is not { Width: > 0, Height: > 0 } bounds)
        {
            return;
        }

        Brush brush = BrushFor(place);
        float radius = Math.Clamp(CornerRadius, 0, Math.Min(bounds.Width, bounds.Height) / 2);
        painter.DrawPanel(brush, radius, brush.Color * BottomTint);
    }
}
