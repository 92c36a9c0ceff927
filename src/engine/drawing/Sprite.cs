using System.Numerics;

namespace Tickroom.Engine;

/// <summary>A part of a texture, in its pixels.</summary>
public sealed record Sprite(Texture Texture, Box Region)
{
    public Sprite(Texture texture)
        : this(texture, new Box(Vector2.Zero, texture.Size))
    {
    }

    public Vector2 Size => Region.Size;

    internal Box Uv => new(Region.Min / Texture.Size, Region.Size / Texture.Size);
}
