/*
 * Holds the artwork's named colours and derives paler, darker and more transparent ones from them.
 * Light and Dark both go through Mix, towards White and Night, so Dark ends in deep indigo, not
 * black. Mix returns an opaque colour, so Fade has to come last, as in
 * Coral.Light(0.35f).Fade(0.8f).
 */
namespace Tickroom.Art;

/// <summary>An arena at night: indigo everywhere, sweet colours for the players, and gold for what they want.</summary>
internal static class Palette
{
    public static readonly SKColor Ink = new(0x0B, 0x09, 0x22);
    public static readonly SKColor Night = new(0x19, 0x14, 0x45);
    public static readonly SKColor Indigo = new(0x2E, 0x25, 0x7A);
    public static readonly SKColor Violet = new(0x7A, 0x5C, 0xFF);
    public static readonly SKColor Mist = new(0xC9, 0xC2, 0xFF);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x3D);
    public static readonly SKColor Amber = new(0xFF, 0x8F, 0x2B);
    public static readonly SKColor Coral = new(0xFF, 0x54, 0x70);
    public static readonly SKColor Cyan = new(0x2F, 0xD0, 0xFF);
    public static readonly SKColor Lime = new(0x8B, 0xE3, 0x4A);
    public static readonly SKColor Orchid = new(0xDB, 0x6B, 0xFF);

    /// <summary>
    /// Static fields are set in textual order, so this has to stay below the colours it lists.
    /// </summary>
    public static readonly SKColor[] Players = [Coral, Cyan, Lime, Orchid, Amber];

    /// <summary>
    /// Scales the alpha that the colour already has, so repeated fades multiply.
    /// </summary>
    public static SKColor Fade(this SKColor color, float opacity) =>
        color.WithAlpha((byte)(color.Alpha * Math.Clamp(opacity, 0, 1)));

    public static SKColor Light(this SKColor color, float amount) => color.Mix(White, amount);

    public static SKColor Dark(this SKColor color, float amount) => color.Mix(Night, amount);

    public static SKColor Mix(this SKColor from, SKColor to, float amount)
    {
        return new SKColor(Channel(from.Red, to.Red), Channel(from.Green, to.Green), Channel(from.Blue, to.Blue));

        // Needs an amount from 0 to 1 to stay within a byte. The cast drops the fraction: 46 to 25
        // by 0.5 is 35.5, which becomes 35.
        byte Channel(byte a, byte b) => (byte)float.Lerp(a, b, amount);
    }
}
