using System.Diagnostics.CodeAnalysis;

namespace Tickroom.Core;

/// <summary>
/// Finds the points in a rectangle. The tree is built to its full depth at once (4^depth leaves) and never splits or
/// merges. North is the higher Y. Children are tried north-west, north-east, south-west, south-east, so a point on a
/// shared edge belongs to the first of them that holds it.
/// </summary>
public class QuadTree
{
    protected readonly QuadRect _boundary;
    protected readonly int _level;
    protected readonly int _maxLevel;
    protected readonly bool _isLeaf;
    protected readonly List<IQuadTreePoint>? _points;
    protected readonly Func<QuadRect, int, int, QuadTree> _createFunc;
    protected QuadTree? _northWest;
    protected QuadTree? _northEast;
    protected QuadTree? _southWest;
    protected QuadTree? _southEast;

    /// <param name="createFunc">Makes a child from its boundary, maxLevel and level; null for plain nodes.</param>
    /// <param name="maxLevel">The level of the leaves.</param>
    public QuadTree(QuadRect boundary, Func<QuadRect, int, int, QuadTree>? createFunc, int maxLevel, int level = 0)
    {
        _boundary = boundary;
        _createFunc = createFunc ?? CreatePlainNode;
        _maxLevel = maxLevel;
        _level = level;
        _isLeaf = level >= maxLevel;
        if (_isLeaf)
        {
            _points = [];
        }
        else
        {
            Subdivide();
        }
    }

    public QuadRect Boundary => _boundary;

    public int Level => _level;

    public int MaxLevel => _maxLevel;

    /// <summary>A leaf has points and no children; any other node has four children and no points.</summary>
    [MemberNotNullWhen(true, nameof(_points), nameof(Points))]
    [MemberNotNullWhen(false, nameof(_northWest), nameof(_northEast), nameof(_southWest), nameof(_southEast))]
    public bool IsLeaf => _isLeaf;

    public List<IQuadTreePoint>? Points => _points;

    public QuadTree? NorthWest => _northWest;

    public QuadTree? NorthEast => _northEast;

    public QuadTree? SouthWest => _southWest;

    public QuadTree? SouthEast => _southEast;

    /// <summary>Makes the four children anew, empty.</summary>
    public void Subdivide()
    {
        var (west, east) = Halve(_boundary.X, _boundary.Width);
        var (south, north) = Halve(_boundary.Y, _boundary.Height);
        _northWest = CreateChild(west, north);
        _northEast = CreateChild(east, north);
        _southWest = CreateChild(west, south);
        _southEast = CreateChild(east, south);
    }

    /// <summary>False for a point outside the boundary. A point may be inserted more than once.</summary>
    public bool Insert(IQuadTreePoint point)
    {
        if (!_boundary.Contains(point))
        {
            return false;
        }

        if (IsLeaf)
        {
            _points.Add(point);
            return true;
        }

        return _northWest.Insert(point) || _northEast.Insert(point)
            || _southWest.Insert(point) || _southEast.Insert(point);
    }

    /// <summary>Removes the first point with exactly this position and the very same data.</summary>
    public bool Remove(IQuadTreePoint point)
    {
        if (!_boundary.Contains(point))
        {
            return false;
        }

        return IsLeaf
            ? RemoveFirst(_points, point)
            : _northWest.Remove(point) || _northEast.Remove(point)
                || _southWest.Remove(point) || _southEast.Remove(point);
    }

    /// <summary>Appends the points in the range, edges included, to <paramref name="found"/> or a new list.</summary>
    public List<IQuadTreePoint> Query(QuadRect range, List<IQuadTreePoint>? found = null)
    {
        found ??= [];
        if (!_boundary.Intersects(range))
        {
            return found;
        }

        if (IsLeaf)
        {
            foreach (IQuadTreePoint point in _points)
            {
                if (range.Contains(point))
                {
                    found.Add(point);
                }
            }
        }
        else
        {
            _northWest.Query(range, found);
            _northEast.Query(range, found);
            _southWest.Query(range, found);
            _southEast.Query(range, found);
        }

        return found;
    }

    /// <summary>Appends every point to <paramref name="all"/> or a new list.</summary>
    public List<IQuadTreePoint> GetAllPoints(List<IQuadTreePoint>? all = null)
    {
        all ??= [];
        if (IsLeaf)
        {
            all.AddRange(_points);
        }
        else
        {
            _northWest.GetAllPoints(all);
            _northEast.GetAllPoints(all);
            _southWest.GetAllPoints(all);
            _southEast.GetAllPoints(all);
        }

        return all;
    }

    private static QuadTree CreatePlainNode(QuadRect boundary, int maxLevel, int level) =>
        new(boundary, null, maxLevel, level);

    private static (Extent Low, Extent High) Halve(float start, float length)
    {
        float half = length / 2f;
        float middle = start + half;
        float end = start + length;

        // Rounding must not leave the far edge, and the points on it, outside both halves.
        float rest = end - middle;
        return (new Extent(start, half), new Extent(middle, middle + rest < end ? MathF.BitIncrement(rest) : rest));
    }

    private static bool RemoveFirst(List<IQuadTreePoint> points, IQuadTreePoint point)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i].X == point.X && points[i].Y == point.Y && IsSame(points[i].ObjectData, point.ObjectData))
            {
                points.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    // A value, such as an object ID, is boxed anew on every read and so has no identity to compare.
    private static bool IsSame(object? a, object? b) => a is ValueType ? a.Equals(b) : ReferenceEquals(a, b);

    private QuadTree CreateChild(Extent x, Extent y) =>
        _createFunc(new QuadRect(x.Start, y.Start, x.Length, y.Length), _maxLevel, _level + 1);

    private readonly record struct Extent(float Start, float Length);
}
