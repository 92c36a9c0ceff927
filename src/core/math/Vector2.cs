using System.Text.Json.Serialization;

namespace Tickroom.Core;

/// <summary>A point or direction in the plane. <c>==</c> is approximate; <c>Equals</c> is exact.</summary>
public struct Vector2(float x, float y) : IEquatable<Vector2>
{
    /// <summary>A vector no longer than this has no direction.</summary>
    internal const float MinLength = 1e-5f;

    /// <summary>Two vectors whose squared distance is below this count as equal.</summary>
    internal const float SqrTolerance = 9.9999994e-11f;

    public float x = x;
    public float y = y;

    public Vector2(Vector2 v)
        : this(v.x, v.y)
    {
    }

    public Vector2(Vector3 v)
        : this(v.x, v.y)
    {
    }

    public static Vector2 zero => new(0f, 0f);

    public static Vector2 one => new(1f, 1f);

    public static Vector2 up => new(0f, 1f);

    public static Vector2 right => new(1f, 0f);

    public static Vector2 left => new(-1f, 0f);

    public static Vector2 down => new(0f, -1f);

    [JsonIgnore]
    public readonly float magnitude => Mathf.Sqrt(sqrMagnitude);

    [JsonIgnore]
    public readonly float sqrMagnitude => Dot(this, this);

    [JsonIgnore]
    public readonly Vector2 normalized => Normalize(this);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => a * d;

    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < SqrTolerance;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>The zero vector when <paramref name="value"/> is too short to have a direction.</summary>
    public static Vector2 Normalize(Vector2 value)
    {
        float length = value.magnitude;
        return length > MinLength ? value / length : zero;
    }

    /// <summary><paramref name="t"/> is clamped to [0, 1].</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    /// <summary>The difference of the two headings in radians, not reduced: anywhere in (-2π, 2π).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => Mathf.Atan2(to.y, to.x) - Mathf.Atan2(from.y, from.x);

    public readonly bool Equals(Vector2 other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2);

    public override readonly string ToString() => FormattableString.Invariant($"({x:F1}, {y:F1})");
}
