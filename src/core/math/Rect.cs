namespace Tickroom.Core;

/// <summary>An axis-aligned rectangle. Its width and height may be negative; its bounds are always ordered.</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    public float x = x;
    public float y = y;
    public float width = width;
    public float height = height;

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public static Rect one => new(0f, 0f, 1f, 1f);

    /// <summary>Setting it keeps the size.</summary>
    public Vector2 position
    {
        readonly get => new(x, y);
        set => (x, y) = (value.x, value.y);
    }

    /// <summary>Setting it keeps the size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width / 2f, y + height / 2f);
        set => (x, y) = (value.x - width / 2f, value.y - height / 2f);
    }

    /// <summary>Setting it, or one of its coordinates, keeps the maximum corner.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set => (xMin, yMin) = (value.x, value.y);
    }

    /// <summary>Setting it, or one of its coordinates, keeps the position.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set => (xMax, yMax) = (value.x, value.y);
    }

    public float xMin
    {
        readonly get => Mathf.Min(x, x + width);
        set => (x, width) = (value, xMax - value);
    }

    public float yMin
    {
        readonly get => Mathf.Min(y, y + height);
        set => (y, height) = (value, yMax - value);
    }

    public float xMax
    {
        readonly get => Mathf.Max(x, x + width);
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => Mathf.Max(y, y + height);
        set => height = value - y;
    }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) =>
        new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float x, float y, float width, float height) => this = new Rect(x, y, width, height);

    /// <summary>The minimum edges are inside, the maximum edges outside.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>Rectangles that only touch do not overlap.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public readonly bool Equals(Rect other) =>
        x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        FormattableString.Invariant($"(x:{x:F1}, y:{y:F1}, width:{width:F1}, height:{height:F1})");
}
