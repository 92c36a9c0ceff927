/*
 * Does arithmetic on points and directions with three float components. Lengths come from Dot, and
 * the equality tolerance and shortest usable length come from Vector2, so both types judge
 * closeness alike. Operators return new values, though the fields themselves can be changed in
 * place.
 */
using System.Text.Json.Serialization;

namespace Tickroom.Core;

/// <summary>A point or direction in space. <c>==</c> is approximate; <c>Equals</c> is exact.</summary>
public struct Vector3(float x, float y, float z) : IEquatable<Vector3>
{
    /// <summary>
    /// MoveTowards treats anything nearer than this as arrived, whatever the step.
    /// </summary>
    private const float ArrivedDistance = 1e-6f;

    public float x = x;
    public float y = y;
    public float z = z;

    public static Vector3 zero => new(0f, 0f, 0f);

    public static Vector3 one => new(1f, 1f, 1f);

    public static Vector3 forward => new(0f, 0f, 1f);

    public static Vector3 up => new(0f, 1f, 0f);

    public static Vector3 right => new(1f, 0f, 0f);

    [JsonIgnore]
    public readonly float magnitude => Mathf.Sqrt(sqrMagnitude);

    [JsonIgnore]
    public readonly float sqrMagnitude => Dot(this, this);

    /// <summary>
    /// Without the attribute, System.Text.Json would descend from one normalized vector into the
    /// next until its depth limit throws.
    /// </summary>
    [JsonIgnore]
    public readonly Vector3 normalized => Normalize(this);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator *(float d, Vector3 a) => a * d;

    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// Comparing squares saves the root; the limit corresponds to a distance of about 0.00001. Such
    /// equality is not transitive, and two vectors equal here may have different hash codes.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < Vector2.SqrTolerance;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The order matters: right by up gives forward, and swapping them flips the sign.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    /// <summary>The zero vector when <paramref name="value"/> is too short to have a direction.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        float length = value.magnitude;
        // A NaN length fails this comparison too and yields zero.
        return length > Vector2.MinLength ? value / length : zero;
    }

    /// <summary><paramref name="t"/> is clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    /// <summary>A step toward the target that never passes it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 way = target - current;
        float distance = way.magnitude;
        // From (0, 0, 0) toward (3, 4, 0) with a step of 2, the distance is 5 and the result (1.2,
        // 1.6, 0). A negative step moves away from the target. The second test keeps a zero
        // distance out of the division even then.
        return maxDistanceDelta >= distance || distance < ArrivedDistance
            ? target
            : current + way / distance * maxDistanceDelta;
    }

    public readonly bool Equals(Vector3 other) => x == other.x && y == other.y && z == other.z;

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    /// <summary>
    /// Built from the exact components, so it agrees with Equals and not with ==.
    /// </summary>
    public override readonly int GetHashCode() => new Vector2(x, y).GetHashCode() ^ (z.GetHashCode() >> 2);

    public override readonly string ToString() => FormattableString.Invariant($"({x:F1}, {y:F1}, {z:F1})");
}
