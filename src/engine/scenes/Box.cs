using System.Numerics;

namespace Tickroom.Engine;

/// <summary>An upright rectangle, given by its top left corner and its size.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public Box(Vector2 min, Vector2 size)
        : this(min.X, min.Y, size.X, size.Y)
    {
    }

    /// <summary>(0, 0, 1, 1): as texture coordinates, the whole texture.</summary>
    public static Box Unit => new(0, 0, 1, 1);

    public Vector2 Min => new(X, Y);

    public Vector2 Max => Min + Size;

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => Min + (Size / 2);

    public bool Contains(Vector2 point) => point.X >= X && point.X < Max.X && point.Y >= Y && point.Y < Max.Y;

    /// <summary>The common part, which has no area when there is none.</summary>
    public Box Intersect(Box other)
    {
        Vector2 min = Vector2.Max(Min, other.Min);
        return new Box(min, Vector2.Max(Vector2.Min(Max, other.Max) - min, Vector2.Zero));
    }

    /// <summary>The rectangle with a margin added on every side.</summary>
    public Box Grown(float margin) => new(Min - new Vector2(margin), Size + new Vector2(2 * margin));

    /// <summary>The smallest upright rectangle that holds this one after the transform.</summary>
    public Box Transformed(Matrix3x2 transform)
    {
        Vector2 size = (Vector2.Abs(new Vector2(transform.M11, transform.M12)) * Width)
            + (Vector2.Abs(new Vector2(transform.M21, transform.M22)) * Height);
        return new Box(Vector2.Transform(Center, transform) - (size / 2), size);
    }

    public override string ToString() => $"({X}, {Y}, {Width}, {Height})";
}
