using System.Numerics;

namespace Tickroom.Engine;

/// <summary>
/// The surface that the host draws on, in pixels from its top left corner. The host keeps it current.
/// </summary>
public sealed class Display
{
    private Box? _safeArea;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public Vector2 Size => new(Width, Height);

    /// <summary>The part that no notch or rounded corner hides.</summary>
    public Box SafeArea => _safeArea ?? new Box(0, 0, Width, Height);

    public void Resize(int width, int height, Box? safeArea = null) =>
        (Width, Height, _safeArea) = (width, height, safeArea);
}
