/*
 * Composes the matrix that takes a node's own space into its parent's.
 */
using System.Numerics;

namespace Tickroom.Engine;

/// <summary>
/// The leftmost factor applies first, so the position is neither scaled nor turned.
/// </summary>
internal static class Placement
{
    /// <summary>Scales, then turns clockwise, then moves.</summary>
    public static Matrix3x2 Of(Vector2 position, float degrees, Vector2 scale) =>
        Matrix3x2.CreateScale(scale)
        * Matrix3x2.CreateRotation(float.DegreesToRadians(degrees))
        * Matrix3x2.CreateTranslation(position);
}
