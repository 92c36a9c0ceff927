using System.Numerics;

namespace Tickroom.Engine;

/// <summary>
/// Pixels to draw from. The host uploads a texture when it is drawn and lets go when it no longer is.
/// </summary>
public abstract class Texture
{
    private protected Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        (Width, Height) = (width, height);
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Size => new(Width, Height);
}
