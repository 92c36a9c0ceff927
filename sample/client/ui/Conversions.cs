using Tickroom.Core;
using Tickroom.Engine;

namespace Tickroom.Sample.Client;

/// <summary>The framework also runs without an engine, so it has vectors and colours of its own.</summary>
internal static class Conversions
{
    public static System.Numerics.Vector2 ToEngine(this Vector2 vector) => new(vector.x, vector.y);

    public static Vector2 ToCore(this System.Numerics.Vector2 vector) => new(vector.X, vector.Y);

    public static Rgba ToEngine(this Color color) => new(color.r, color.g, color.b, color.a);

    public static Color ToCore(this Rgba color) => new(color.R, color.G, color.B, color.A);
}
