/*
 * Tests the scalar helpers, vectors, rotations, matrices, rectangles and colours. Conventions are
 * pinned with fixed values. Rotations and products are checked on random input, Euler angles
 * against System.Numerics as an independent reference, and AssertNear allows for float rounding
 * there.
 */
using System.Globalization;
using CsCheck;
using Reference = System.Numerics;

namespace Tickroom.Core.Tests;

public class MathKitTests
{
    /// <summary>
    /// Angles are in degrees and cover a full turn either way. Points stay small, which keeps
    /// rounding errors within the fixed tolerance of AssertNear.
    /// </summary>
    private static readonly Gen<Vector3> Angles = Vectors(360);
    private static readonly Gen<Vector3> Points = Vectors(3);

    [Fact]
    public void Scalars_keep_their_conventions()
    {
        // Halves go to the even neighbour.
        Assert.Equal([2, 4, -2, -4], new[] { 2.5f, 3.5f, -2.5f, -3.5f }.Select(Mathf.RoundToInt));
        Assert.Equal((-2, -1), (Mathf.FloorToInt(-1.5f), Mathf.CeilToInt(-1.5f)));
        Assert.Equal([-1f, 0f, 1f], new[] { -0.1f, 0f, 7f }.Select(Mathf.Sign));
        // The bounds are swapped here: 3 lies below the minimum 5 and above the maximum 1, and the
        // minimum wins.
        Assert.Equal((5, 5f), (Mathf.Clamp(3, 5, 1), Mathf.Clamp(3f, 5f, 1f)));
        Assert.Equal((20f, 30f), (Mathf.Lerp(10, 20, 2), Mathf.LerpUnclamped(10, 20, 2)));
        // At 0.25 the weight is t * t * (3 - 2t) = 0.0625 * 2.5 = 0.15625, which gives 10 +
        // 1.5625. A t of 2 counts as 1.
        Assert.Equal((11.5625f, 20f), (Mathf.SmoothStep(10, 20, 0.25f), Mathf.SmoothStep(10, 20, 2)));
        // The difference 340 wraps to -20, and a half turn comes out as +180, never -180.
        Assert.Equal((359f, -20f, 180f), (Mathf.Repeat(-1, 360), Mathf.DeltaAngle(10, 350), Mathf.DeltaAngle(180, 0)));
        // The way from 10 to 350 is -20, so halfway is 0. The end is -10, not wrapped back to 350.
        Assert.Equal((0f, -10f), (Mathf.LerpAngle(10, 350, 0.5f), Mathf.LerpAngle(10, 350, 2)));
        Assert.Equal(3f, Mathf.Log(8, 2));
        // The tolerance grows with the operands, so 0.5 is negligible beside a million while 1e-20
        // is not negligible beside zero.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f) && Mathf.Approximately(0, 0));
        Assert.False(Mathf.Approximately(0, 1e-20f));
    }

    /// <summary>
    /// The two lengths lie on either side of 0.00001. Below it, Vector2 and Vector3 compare equal
    /// to zero with == and normalize to zero.
    /// </summary>
    [Theory]
    [InlineData(0.000005f, true)]
    [InlineData(0.00002f, false)]
    public void Only_the_short_vectors_treat_a_tiny_length_as_none(float length, bool negligible)
    {
        Assert.Equal(negligible, new Vector2(0, length) == Vector2.zero);
        Assert.Equal(!negligible, new Vector3(0, 0, length) != Vector3.zero);
        Assert.Equal(negligible ? Vector2.zero : Vector2.up, new Vector2(0, length).normalized);
        Assert.Equal(negligible ? Vector3.zero : Vector3.forward, new Vector3(0, 0, length).normalized);

        // Equals stays exact, so two vectors can be equal by == and yet differ by Equals.
        Assert.False(new Vector2(0, length).Equals(Vector2.zero) || new Vector3(0, 0, length).Equals(Vector3.zero));
        // Vector4 and Color compare exactly even with ==, and Vector4 still normalizes the tiny
        // length to a unit vector.
        Assert.False(new Vector4(0, 0, 0, length) == Vector4.zero || new Color(0, 0, 0, length) == Color.clear);
        Assert.Equal(new Vector4(0, 0, 0, 1), new Vector4(0, 0, 0, length).normalized);
    }

    [Fact]
    public void Vectors_turn_and_move()
    {
        var far = new Vector3(0, 6, 8);

        Assert.Equal(1.5707964f, Vector2.SignedAngle(Vector2.right, Vector2.up));
        // The angle is in radians and is not wrapped: from just below the negative x axis to just
        // above it gives almost a full turn, not a tiny negative angle.
        Assert.Equal(6.283f, Vector2.SignedAngle(new Vector2(-1, -0.0001f), new Vector2(-1, 0.0001f)), 0.001f);
        Assert.Equal(new Vector3(-3, 6, -3), Vector3.Cross(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        // The target is 10 away, so a step of 5 goes halfway and a step of 11 stops at the target.
        Assert.Equal(new Vector3(0, 3, 4), Vector3.MoveTowards(Vector3.zero, far, 5));
        Assert.Equal(far, Vector3.MoveTowards(Vector3.zero, far, 11));
        // At the target even a negative step stays put.
        Assert.Equal(far, Vector3.MoveTowards(far, far, -1));
        Assert.Equal((Vector2.up, far), (Vector2.Lerp(Vector2.left, Vector2.up, 2), Vector3.Lerp(far, -far, -1)));
        Assert.Equal(Color.gray, Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal(Vector4.zero, Vector4.zero.normalized);
    }

    [Fact]
    public void Euler_angles_turn_about_x_then_y_then_z() => Gen.Select(Angles, Points).ForAll((angles, point) =>
    {
        Vector3 radians = angles * Mathf.Deg2Rad;
        // System.Numerics multiplies row vectors, so its leftmost matrix acts first: x, then y,
        // then z.
        var expected = Reference.Vector3.Transform(
            new Reference.Vector3(point.x, point.y, point.z),
            Reference.Matrix4x4.CreateRotationX(radians.x)
                * Reference.Matrix4x4.CreateRotationY(radians.y)
                * Reference.Matrix4x4.CreateRotationZ(radians.z));

        AssertNear(new Vector3(expected.X, expected.Y, expected.Z), Rotation(angles) * point);
    });

    [Fact]
    public void Products_apply_the_right_side_first() =>
        Gen.Select(Angles, Angles, Points, Points, Points).ForAll(input =>
        {
            var (first, second, offset, scale, point) = input;
            (Quaternion inner, Quaternion outer) = (Rotation(first), Rotation(second));
            var scaled = new Vector3(point.x * scale.x, point.y * scale.y, point.z * scale.z);

            // Read from the right: the point is scaled, turned by inner, shifted by offset, then
            // turned by outer and shifted by point, which doubles as the second translation.
            Vector4 moved = Matrix4x4.TRS(point, outer, Vector3.one) * Matrix4x4.TRS(offset, inner, scale)
                * Matrix4x4.identity * new Vector4(point.x, point.y, point.z, 1);

            AssertNear(outer * (inner * point), outer * inner * point);
            AssertNear(point + outer * (offset + inner * scaled), new Vector3(moved.x, moved.y, moved.z) / moved.w);
        });

    [Fact]
    public void A_quad_is_scaled_then_turned_about_z_then_placed()
    {
        var quad = new GSQuad { position = new Vector3(1, 2, 3), rotation = 90, scale = new Vector2(2, 3) };

        // The corner (1, 1, 1) is scaled to (2, 3, 1), turned by 90 degrees to (-3, 2, 1), then
        // moved by (1, 2, 3) to (-2, 4, 4). The scale leaves z alone.
        Vector4 corner = quad.GetMatrix() * Vector4.one;

        AssertNear(new Vector3(-2, 4, 4), new Vector3(corner.x, corner.y, corner.z));
    }

    /// <summary>
    /// Both rows cover the same area. The second starts at the far corner with a negative size, and
    /// min and max must come out ordered all the same.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10)]
    [InlineData(10, 10, -10, -10)]
    public void A_rectangle_holds_its_minimum_edges_only(float x, float y, float width, float height)
    {
        var rect = new Rect(x, y, width, height);

        Assert.Equal((Vector2.zero, new Vector2(5, 5), new Vector2(10, 10)), (rect.min, rect.center, rect.max));
        Assert.True(rect.Contains(Vector2.zero));
        Assert.False(rect.Contains(new Vector2(10, 5)) || rect.Contains(new Vector2(5, 10)));
        Assert.True(rect.Overlaps(new Rect(9, 9, 5, 5)));
        // Each neighbour shares a whole edge with the rectangle, and touching is not overlapping.
        Assert.All(
            [Vector2.up, Vector2.down, Vector2.left, Vector2.right],
            side => Assert.False(rect.Overlaps(new Rect(side * 10, Vector2.one * 10))));
    }

    [Fact]
    public void Setting_a_part_of_a_rectangle_keeps_the_rest()
    {
        var rect = Rect.MinMaxRect(1, 2, 11, 22);
        var to = new Vector2(4, 6);

        // Position and center move the rectangle and keep its size of 10 by 20. With center at (4,
        // 6) the corner is 4 - 5 = -1 and 6 - 10 = -4.
        Assert.Equal(new Rect(4, 6, 10, 20), rect with { position = to });
        Assert.Equal(new Rect(-1, -4, 10, 20), rect with { center = to });
        // Min and max move one corner and hold the other: from (4, 6) to the kept (11, 22) is 7 by
        // 16.
        Assert.Equal(new Rect(4, 6, 7, 16), rect with { min = to });
        Assert.Equal(new Rect(1, 2, 3, 4), rect with { max = to });
    }

    [Fact]
    public void Hashes_mix_the_bit_patterns()
    {
        // The bits of 1 are 0x3F800000. Those of 3, 0x40400000, are shifted left by 2 and lose
        // their top bit, which leaves 0x01000000.
        Assert.Equal(0x3F800000 ^ 0x01000000, new Vector2(1, 3).GetHashCode());
        // The first term is the hash above, 0x3F800000 ^ 0x01000000. The bits of -2, 0xC0000000,
        // are shifted right by 2 with the sign kept, giving 0xF0000000.
        Assert.Equal(0x3E800000 ^ -0x10000000, new Vector3(1, 3, -2).GetHashCode());
        // The fourth part is shifted right by 1: 4 is 0x40800000 and becomes 0x20400000.
        Assert.Equal(0x3E800000 ^ -0x10000000 ^ 0x20400000, new Color(1, 3, -2, 4).GetHashCode());
    }

    [Fact]
    public void Texts_ignore_the_culture()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // A culture with a decimal comma would show up in any text that is formatted without a
        // fixed culture.
        CultureInfo.CurrentCulture = new CultureInfo("") { NumberFormat = { NumberDecimalSeparator = "," } };
        try
        {
            Assert.Equal("(1.0, 2.3)", new Vector2(1, 2.26f).ToString());
            Assert.Equal("(0.0, 0.0, 1.0)", Vector3.forward.ToString());
            Assert.Equal("(0.0, 0.0, 0.0, 1.0)", Quaternion.identity.ToString());
            Assert.Equal("RGBA(1.000, 0.920, 0.016, 1.000)", Color.yellow.ToString());
            Assert.Equal("(x:1.0, y:2.0, width:3.0, height:4.0)", new Rect(1, 2, 3, 4).ToString());
            // Rows are printed line by line with the translation in the last column. A quad given
            // only a position has no rotation and a scale of 1.
            Assert.Equal(
                "1.00000 0.00000 0.00000 1.00000\n0.00000 1.00000 0.00000 2.00000\n" +
                "0.00000 0.00000 1.00000 3.00000\n0.00000 0.00000 0.00000 1.00000\n",
                new GSQuad { position = new Vector3(1, 2, 3) }.GetMatrix().ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    private static Gen<Vector3> Vectors(float bound) =>
        Gen.Float[-bound, bound].Array[3].Select(c => new Vector3(c[0], c[1], c[2]));

    private static Quaternion Rotation(Vector3 angles) => Quaternion.Euler(angles.x, angles.y, angles.z);

    /// <summary>
    /// The tolerance is an absolute distance, so it suits only small vectors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.InRange((expected - actual).magnitude, 0f, 1e-3f);
}
