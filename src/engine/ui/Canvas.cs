using System.Numerics;

namespace Tickroom.Engine;

/// <summary>
/// Makes its node cover the screen, wherever it is in the tree, and sets the scale of the units below it. Only what
/// lies on a canvas is drawn.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>A higher canvas is drawn over a lower one; equal ones follow tree order.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen size that the layout was made for. Without one, a unit is a pixel.</summary>
    public Vector2? ReferenceSize { get; set; }

    /// <summary>
    /// Which side keeps its reference length on a screen of another shape: 0 the width, 1 the height, or a blend.
    /// </summary>
    public float Match { get; set; }

    public float PixelsPerUnit
    {
        get
        {
            Vector2 ratio = ReferenceSize is { X: > 0, Y: > 0 } reference ? Engine.Screen.Size / reference : default;
            return ratio is { X: > 0, Y: > 0 } ? MathF.Pow(ratio.X, 1 - Match) * MathF.Pow(ratio.Y, Match) : 1;
        }
    }

    /// <summary>The screen in this canvas's units.</summary>
    public Vector2 Size => Engine.Screen.Size / PixelsPerUnit;
}
