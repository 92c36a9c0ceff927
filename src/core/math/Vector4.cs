/*
 * Gives four floats component-wise arithmetic and serves as the column that Matrix4x4 multiplies.
 * Length and Dot treat w like the other three components, with no division by it. Both equality
 * operators defer to Equals, which keeps them in step with the hash code.
 */
using System.Text.Json.Serialization;

namespace Tickroom.Core;

/// <summary>Four components. Unlike the shorter vectors, it compares exactly.</summary>
public struct Vector4(float x, float y, float z, float w) : IEquatable<Vector4>
{
    public float x = x;
    public float y = y;
    public float z = z;
    public float w = w;

    public static Vector4 zero => new(0f, 0f, 0f, 0f);

    public static Vector4 one => new(1f, 1f, 1f, 1f);

    [JsonIgnore]
    public readonly float magnitude => Mathf.Sqrt(Dot(this, this));

    /// <summary>
    /// The pattern computes the length once and divides by any positive value, with no minimum as
    /// in Vector3: (0.000001, 0, 0, 0) becomes about (1, 0, 0, 0). Components so small that their
    /// squares underflow to zero still give zero.
    /// </summary>
    [JsonIgnore]
    public readonly Vector4 normalized => magnitude is > 0f and var length ? this / length : zero;

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);

    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    public static Vector4 operator *(float d, Vector4 a) => a * d;

    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>
    /// A vector with a NaN component is unequal even to itself.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);

    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary><paramref name="t"/> is clamped to [0, 1].</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    public readonly bool Equals(Vector4 other) => x == other.x && y == other.y && z == other.z && w == other.w;

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    /// <summary>
    /// The shift drops the lowest bit of w's hash, so vectors that differ only there collide and
    /// Equals must tell them apart.
    /// </summary>
    public override readonly int GetHashCode() => new Vector3(x, y, z).GetHashCode() ^ (w.GetHashCode() >> 1);

    public override readonly string ToString() => FormattableString.Invariant($"({x:F3}, {y:F3}, {z:F3}, {w:F3})");
}
