using System.Numerics;

namespace Tickroom.Engine;

/// <summary>A colour with channels from 0 to 1, not premultiplied. As a tint, a channel above 1 brightens.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    public static Rgba White => new(1, 1, 1);

    public static Rgba Black => new(0, 0, 0);

    public static Rgba Clear => default;

    public static Rgba operator *(Rgba left, Rgba right) => FromVector(left.ToVector() * right.ToVector());

    /// <summary>The colour written 0xRRGGBB.</summary>
    public static Rgba Hex(int rgb, float alpha = 1) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static Rgba Lerp(Rgba from, Rgba to, float amount) =>
        FromVector(Vector4.Lerp(from.ToVector(), to.ToVector(), amount));

    public static Rgba FromVector(Vector4 channels) => new(channels.X, channels.Y, channels.Z, channels.W);

    public Vector4 ToVector() => new(R, G, B, A);
}
