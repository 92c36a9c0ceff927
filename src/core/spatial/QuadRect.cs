namespace Tickroom.Core;

/// <summary>A region of a <see cref="QuadTree"/>. All four edges belong to it.</summary>
public struct QuadRect(float x, float y, float width, float height)
{
    public float X = x;
    public float Y = y;
    public float Width = width;
    public float Height = height;

    public readonly bool Contains(IQuadTreePoint point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>Rectangles that only touch intersect.</summary>
    public readonly bool Intersects(QuadRect range) =>
        !(range.X > X + Width || range.X + range.Width < X || range.Y > Y + Height || Y > range.Y + range.Height);
}
