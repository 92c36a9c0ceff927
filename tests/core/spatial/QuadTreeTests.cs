/*
 * Checks the quadtree's subdivision, insertion, removal and queries, mostly over an area from x -8
 * to 8 and y 0 to 8. One test compares the tree with a plain list under generated input, and the
 * others pin single rules: quadrant order, corners under float rounding, and which point a removal
 * takes.
 */
using CsCheck;

namespace Tickroom.Core.Tests;

public class QuadTreeTests
{
    private static readonly QuadRect Area = new(-8, 0, 16, 8);

    [Fact]
    public void The_factory_makes_the_four_quadrants()
    {
        var made = new List<(QuadRect, int, int)>();

        var tree = new QuadTree(Area, Create, maxLevel: 1);

        // North is the half with the larger y, so north-west starts at (-8, 4). The order is also
        // that of the factory calls.
        QuadRect[] quadrants = [new(-8, 4, 8, 4), new(0, 4, 8, 4), new(-8, 0, 8, 4), new(0, 0, 8, 4)];
        Assert.Equal(quadrants.Select(quadrant => (quadrant, 1, 1)), made);
        Assert.Equal(
            quadrants,
            new[] { tree.NorthWest, tree.NorthEast, tree.SouthWest, tree.SouthEast }.Select(child => child!.Boundary));

        // Passes itself on, so deeper levels would be recorded too. With maxLevel 1 the children
        // at level 1 do not split, which leaves four entries.
        QuadTree Create(QuadRect boundary, int maxLevel, int level)
        {
            made.Add((boundary, maxLevel, level));
            return new QuadTree(boundary, Create, maxLevel, level);
        }
    }

    [Fact]
    public void A_query_finds_what_a_scan_of_every_point_finds()
    {
        // Whole numbers, so that many points lie on the edges of nodes and ranges.
        var positions = Gen.Select(Gen.Int[-9, 9], Gen.Int[-1, 9]);
        Gen.Select(Gen.Int[0, 3], positions.Array[0, 60], positions, Gen.Int[0, 9]).ForAll(input =>
        {
            var (depth, all, at, size) = input;
            var tree = new QuadTree(Area, null, depth);
            var kept = new List<IQuadTreePoint>();
            foreach ((int id, (int x, int y)) in all.Index())
            {
                var point = new QuadTreePoint<int>(x, y, id);
                // Positions reach one past the area on each side. All four edges belong to it: x =
                // 8 is accepted, x = 9 is refused.
                bool inside = x is >= -8 and <= 8 && y is >= 0 and <= 8;
                Assert.Equal(inside, tree.Insert(point));
                // Ids 0, 3, 6 and so on are removed at once through a new point with equal values;
                // the removal must return false if the point was refused before.
                if (id % 3 == 0)
                {
                    Assert.Equal(inside, tree.Remove(new QuadTreePoint<int>(x, y, id)));
                }
                else if (inside)
                {
                    kept.Add(point);
                }
            }

            var range = new QuadRect(at.Item1, at.Item2, size, size);
            // Sorting by id, the order in which kept was filled, makes the comparison independent
            // of the order inside the tree.
            Assert.Equal(kept, tree.GetAllPoints().OrderBy(point => point.ObjectData));
            Assert.Equal(kept.Where(range.Contains), tree.Query(range).OrderBy(point => point.ObjectData));
        });
    }

    [Theory]
    [InlineData(0.1f, 1.1f)]
    [InlineData(-99.9f, 0.3f)]
    [InlineData(-0.04057232f, 2f)] // here even the middle plus its distance to the edge falls short of the edge
    public void Rounding_loses_no_corner(float start, float length)
    {
        var tree = new QuadTree(new QuadRect(start, start, length, length), null, maxLevel: 3);
        var corner = new QuadTreePoint<int>(start + length, start + length, 0);

        Assert.True(tree.Insert(corner));
        // A range of zero size still contains a point that lies exactly on it.
        Assert.Equal([corner], tree.Query(new QuadRect(corner.X, corner.Y, 0, 0)));
    }

    [Fact]
    public void Removal_takes_one_point_with_the_very_same_data()
    {
        var tree = new QuadTree(Area, null, maxLevel: 2);
        var point = new QuadTreePoint<Version>(1, 1, new Version(1, 0));
        tree.Insert(point);
        tree.Insert(point);

        // An equal Version in another instance does not match, and neither does the same instance
        // at another x.
        Assert.False(tree.Remove(new QuadTreePoint<Version>(1, 1, new Version(1, 0))));
        Assert.False(tree.Remove(new QuadTreePoint<Version>(1.5f, 1, point.Data)));
        Assert.True(tree.Remove(new QuadTreePoint<Version>(1, 1, point.Data)));
        Assert.Equal([point], tree.GetAllPoints());
    }
}
