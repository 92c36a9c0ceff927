namespace Tickroom.Core;

/// <summary>Single-precision arithmetic for game logic that runs without the engine.</summary>
public static class Mathf
{
    public const float PI = 3.1415927f;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>The smallest positive float.</summary>
    public const float Epsilon = float.Epsilon;

    // Computed in double precision and narrowed: MathF can differ in the last bit, and peers must agree.
    public static float Sin(float f) => (float)Math.Sin(f);

    public static float Cos(float f) => (float)Math.Cos(f);

    public static float Tan(float f) => (float)Math.Tan(f);

    public static float Asin(float f) => (float)Math.Asin(f);

    public static float Acos(float f) => (float)Math.Acos(f);

    public static float Atan(float f) => (float)Math.Atan(f);

    public static float Atan2(float y, float x) => (float)Math.Atan2(y, x);

    public static float Pow(float f, float p) => (float)Math.Pow(f, p);

    public static float Exp(float power) => (float)Math.Exp(power);

    /// <summary>The logarithm of <paramref name="f"/> to base <paramref name="p"/>.</summary>
    public static float Log(float f, float p) => (float)Math.Log(f, p);

    public static float Log10(float f) => (float)Math.Log10(f);

    public static float Sqrt(float f) => MathF.Sqrt(f);

    public static float Abs(float f) => Math.Abs(f);

    public static float Min(float a, float b) => a < b ? a : b;

    public static float Max(float a, float b) => a > b ? a : b;

    /// <summary>-1, 1, or 0 for zero.</summary>
    public static float Sign(float f) => f > 0f ? 1f : f < 0f ? -1f : 0f;

    public static float Floor(float f) => MathF.Floor(f);

    public static int FloorToInt(float f) => (int)Floor(f);

    public static float Ceil(float f) => MathF.Ceiling(f);

    public static int CeilToInt(float f) => (int)Ceil(f);

    /// <summary>Halves go to the even neighbour.</summary>
    public static float Round(float f) => (float)Math.Round(f);

    /// <inheritdoc cref="Round"/>
    public static int RoundToInt(float f) => (int)Math.Round(f);

    /// <summary>The minimum is tested first, so crossed bounds are no error.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary><paramref name="t"/> is clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => LerpUnclamped(a, b, Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        float eased = -2f * t * t * t + 3f * t * t;
        return to * eased + from * (1f - eased);
    }

    /// <summary>Whether the two differ by less than a millionth of the larger.</summary>
    public static bool Approximately(float a, float b) =>
        Abs(b - a) < Max(0.000001f * Max(Abs(a), Abs(b)), Epsilon * 8f);

    /// <summary>Wraps <paramref name="t"/> into [0, length], also from below.</summary>
    public static float Repeat(float t, float length) => Clamp(t - Floor(t / length) * length, 0f, length);

    /// <summary>The shortest turn between two angles, in degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Interpolates along the shortest turn, in degrees.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
}
