using Tickroom.Engine;

namespace Tickroom.Testing;

/// <summary>One call that a window would have drawn: a texture, a text or, with neither, a panel.</summary>
public sealed record Drawn(Brush Brush, Texture? Texture = null, Box Uv = default, string? Text = null)
{
    public Node Node => Brush.Source.Node;

    public Box ScreenBounds => Brush.Bounds.Transformed(Brush.Transform);
}

internal sealed class RecordingPainter : IPainter
{
    public List<Drawn> Calls { get; } = [];

    public void DrawTexture(in Brush brush, Texture texture, Box uv) => Calls.Add(new Drawn(brush, texture, uv));

    public void DrawPanel(in Brush brush, float cornerRadius, Rgba bottomColor) => Calls.Add(new Drawn(brush));

    public void DrawText(in Brush brush, string text, in TextStyle style) => Calls.Add(new Drawn(brush, Text: text));
}
