using System.Numerics;

namespace Tickroom.Engine;

/// <summary>Where and how one thing is drawn.</summary>
/// <param name="Source">The component that draws it.</param>
/// <param name="Bounds">The rectangle to fill, before <paramref name="Transform"/> takes it to screen pixels.</param>
/// <param name="Color">Its own colour with every fade, highlight and material tint applied.</param>
/// <param name="Clip">Screen pixels; nothing is drawn outside.</param>
public readonly record struct Brush(Drawable Source, Box Bounds, Matrix3x2 Transform, Rgba Color, Look Look, Box Clip)
{
    /// <summary>
    /// What the surroundings lay over it: this applies to an outline and a shadow, its own colour not.
    /// </summary>
    public Rgba Ambient { get; init; }
}
