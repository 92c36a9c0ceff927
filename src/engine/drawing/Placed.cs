using System.Numerics;

namespace Tickroom.Engine;

/// <summary>A node's place on the screen, with all that it inherits from the nodes above it.</summary>
internal readonly record struct Placed(Box Bounds, Matrix3x2 Transform, Rgba Ambient, Box Clip, bool BlocksPointer)
{
    public bool CanBeSeen => Ambient.A > 0 && float.IsNormal(Transform.GetDeterminant());

    public bool Contains(Vector2 pixel) =>
        Clip.Contains(pixel)
        && Matrix3x2.Invert(Transform, out Matrix3x2 inverse)
        && Bounds.Contains(Vector2.Transform(pixel, inverse));
}
