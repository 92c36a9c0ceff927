using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>All that decides the pixels of a text but its scale. Colours do not: the shader applies them.</summary>
/// <param name="Room">The size of the label's rectangle. This and the other lengths are in the label's units.</param>
internal readonly record struct TextShape(
    string Text, TextStyle Style, Vector2 Room, float OutlineWidth, (Vector2 Offset, float Blur)? Shadow)
{
    public static TextShape Of(string text, in TextStyle style, in Brush brush) => new(
        text,
        style,
        brush.Bounds.Size,
        brush.Look.OutlineWidth,
        brush.Look.ShadowColor.A > 0 ? (brush.Look.ShadowOffset, brush.Look.ShadowBlur) : null);
}
