/*
 * Represents a rotation by a vector part x, y, z and a scalar part w. Euler builds one from
 * degrees, the quaternion product chains two, and Axes converts one into the three directions that
 * rotate a point here and fill the columns in Matrix4x4.TRS. The formulas in Axes assume unit
 * length and nothing here normalizes, so values set by hand must already have it.
 */
namespace Tickroom.Core;

/// <summary>A rotation in space.</summary>
public struct Quaternion(float x, float y, float z, float w)
{
    public float x = x;
    public float y = y;
    public float z = z;
    public float w = w;

    /// <summary>
    /// The default value has w = 0 instead, and a product with it is all zeros.
    /// </summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>The Hamilton product: the rotation by <paramref name="b"/>, then by <paramref name="a"/>.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        (Vector3 xAxis, Vector3 yAxis, Vector3 zAxis) = rotation.Axes();
        // The point's coordinates weigh the turned axes. Under Euler(0, 0, 90), (1, 0, 0) gives
        // about (0, 1, 0).
        return xAxis * point.x + yAxis * point.y + zAxis * point.z;
    }

    /// <summary>The rotation about X, then Y, then Z, in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        (float sx, float cx) = SinCosOfHalf(x);
        (float sy, float cy) = SinCosOfHalf(y);
        (float sz, float cz) = SinCosOfHalf(z);
        // This is the product qz * qy * qx written out; the rightmost factor acts first. For Z
        // alone at 90 degrees it leaves about (0, 0, 0.707, 0.707).
        return new Quaternion(
            sx * cy * cz - cx * sy * sz,
            cx * sy * cz + sx * cy * sz,
            cx * cy * sz - sx * sy * cz,
            cx * cy * cz + sx * sy * sz);
    }

    public void Set(float x, float y, float z, float w) => this = new Quaternion(x, y, z, w);

    public override readonly string ToString() => FormattableString.Invariant($"({x:F1}, {y:F1}, {z:F1}, {w:F1})");

    /// <summary>Where the rotation takes the unit axes: the columns of its matrix.</summary>
    internal readonly (Vector3 X, Vector3 Y, Vector3 Z) Axes() => (
        new(1f - 2f * y * y - 2f * z * z, 2f * x * y + 2f * w * z, 2f * x * z - 2f * w * y),
        new(2f * x * y - 2f * w * z, 1f - 2f * x * x - 2f * z * z, 2f * y * z + 2f * w * x),
        new(2f * x * z + 2f * w * y, 2f * y * z - 2f * w * x, 1f - 2f * x * x - 2f * y * y));

    private static (float Sin, float Cos) SinCosOfHalf(float degrees)
    {
        // A unit quaternion holds the sine and cosine of half its angle. A full 360 degrees
        // therefore gives w = -1, which turns points just as identity does.
        float half = degrees * Mathf.Deg2Rad * 0.5f;
        return (Mathf.Sin(half), Mathf.Cos(half));
    }
}
