namespace Tickroom.Engine;

/// <summary>A component that draws in its node's rectangle, under the node's children.</summary>
public abstract class Drawable : Component
{
    private protected Drawable()
    {
    }

    /// <summary>Multiplies the fill. Its alpha also fades an outline and a shadow.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Opacity
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    internal abstract void Draw(IPainter painter, in Placed place);

    private protected Brush BrushFor(in Placed place, in Look look) =>
        new(this, place.Bounds, place.Transform, Color * look.Tint * place.Ambient, look, place.Clip)
        {
            Ambient = place.Ambient with { A = place.Ambient.A * Color.A },
        };
}
