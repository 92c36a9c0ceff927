/*
 * Holds a colour as four floats and leaves its arithmetic, comparison, hash and text to Vector4.
 * The two implicit conversions carry this, pairing r, g, b, a with x, y, z, w, so opacity takes
 * part as the fourth component. A result comes back as a Color through the second conversion.
 */
namespace Tickroom.Core;

/// <summary>Red, green, blue and opacity, each nominally from 0 to 1. Arithmetic does not clamp them.</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    public float r = r;
    public float g = g;
    public float b = b;
    public float a = a;

    public static Color white => new(1f, 1f, 1f);

    public static Color black => new(0f, 0f, 0f);

    public static Color red => new(1f, 0f, 0f);

    public static Color green => new(0f, 1f, 0f);

    public static Color blue => new(0f, 0f, 1f);

    public static Color yellow => new(1f, 0.92f, 0.016f);

    public static Color cyan => new(0f, 1f, 1f);

    public static Color magenta => new(1f, 0f, 1f);

    public static Color gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Equal in its fields to default(Color), which skips the constructor and so has opacity 0, not
    /// 1.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public static Color operator +(Color lhs, Color rhs) => (Vector4)lhs + (Vector4)rhs;

    public static Color operator -(Color lhs, Color rhs) => (Vector4)lhs - (Vector4)rhs;

    /// <summary>
    /// The cast is needed: without it the operator would pick itself and recurse without end.
    /// </summary>
    public static Color operator *(Color c, float d) => (Vector4)c * d;

    public static Color operator *(float d, Color c) => c * d;

    public static bool operator ==(Color lhs, Color rhs) => lhs.Equals(rhs);

    public static bool operator !=(Color lhs, Color rhs) => !lhs.Equals(rhs);

    public static float Dot(Color lhs, Color rhs) => Vector4.Dot(lhs, rhs);

    /// <summary><paramref name="t"/> is clamped to [0, 1].</summary>
    public static Color Lerp(Color from, Color to, float t) => Vector4.Lerp(from, to, t);

    /// <summary>
    /// Compares as vectors because == on two colours calls this method.
    /// </summary>
    public readonly bool Equals(Color other) => (Vector4)this == (Vector4)other;

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <summary>
    /// Uses the same conversion as Equals, and the two must change together so that equal colours
    /// keep equal hashes.
    /// </summary>
    public override readonly int GetHashCode() => ((Vector4)this).GetHashCode();

    public override readonly string ToString() => $"RGBA{(Vector4)this}";
}
