/*
 * Stores sixteen floats row by row and multiplies column vectors from the left, which puts the
 * translation in m03, m13 and m23. TRS builds such a matrix from the axes that Quaternion
 * supplies, and the matrix product is four runs of the vector product, so both operators follow
 * one convention. The fields can be changed in place, but each operation returns a new value.
 */
namespace Tickroom.Core;

/// <summary>A transform of column vectors. A field's first digit is its row, the second its column.</summary>
public struct Matrix4x4(
    float m00, float m01, float m02, float m03,
    float m10, float m11, float m12, float m13,
    float m20, float m21, float m22, float m23,
    float m30, float m31, float m32, float m33)
{
    public float m00 = m00, m01 = m01, m02 = m02, m03 = m03;
    public float m10 = m10, m11 = m11, m12 = m12, m13 = m13;
    public float m20 = m20, m21 = m21, m22 = m22, m23 = m23;
    public float m30 = m30, m31 = m31, m32 = m32, m33 = m33;

    /// <summary>
    /// The struct's default value is all zeros and sends every vector to zero, so a chain of
    /// products must start from this.
    /// </summary>
    public static Matrix4x4 identity => new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 1f, 0f,
        0f, 0f, 0f, 1f);

    /// <summary>
    /// The result applies b first, then a, since each of its columns is a times the matching column
    /// of b.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Vector4 c0 = a * new Vector4(b.m00, b.m10, b.m20, b.m30);
        Vector4 c1 = a * new Vector4(b.m01, b.m11, b.m21, b.m31);
        Vector4 c2 = a * new Vector4(b.m02, b.m12, b.m22, b.m32);
        Vector4 c3 = a * new Vector4(b.m03, b.m13, b.m23, b.m33);
        // The constructor takes rows while c0 to c3 are columns, so each line gathers one
        // component from all four.
        return new Matrix4x4(
            c0.x, c1.x, c2.x, c3.x,
            c0.y, c1.y, c2.y, c3.y,
            c0.z, c1.z, c2.z, c3.z,
            c0.w, c1.w, c2.w, c3.w);
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Scales by <paramref name="s"/>, then rotates by <paramref name="q"/>, then translates.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        (Vector3 x, Vector3 y, Vector3 z) = q.Axes();
        // Each scale factor multiplies a whole column, which stretches along the axes before they
        // turn. With s = (2, 1, 1) and 90 degrees about Z, the point (1, 0, 0) goes to about (0,
        // 2, 0) plus pos.
        return new Matrix4x4(
            x.x * s.x, y.x * s.y, z.x * s.z, pos.x,
            x.y * s.x, y.y * s.y, z.y * s.z, pos.y,
            x.z * s.x, y.z * s.y, z.z * s.z, pos.z,
            0f, 0f, 0f, 1f);
    }

    public override readonly string ToString() =>
        Row(m00, m01, m02, m03) + Row(m10, m11, m12, m13) + Row(m20, m21, m22, m23) + Row(m30, m31, m32, m33);

    private static string Row(float a, float b, float c, float d) =>
        FormattableString.Invariant($"{a:F5} {b:F5} {c:F5} {d:F5}\n");
}
