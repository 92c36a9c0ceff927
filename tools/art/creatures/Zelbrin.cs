/*
 * Supplies one skin's colours, shapes and file names to Creature, which fixes the order of drawing
 * and saves the pictures. Fins stand behind a continuous trunk, and the segments lay a repeating
 * pattern of foam and dark patches over it. The lantern is part of the crest, so it sways with the
 * fin, while the eye is the shared one. The head scale of 0.2 makes the skeleton's root scale 1 /
 * 0.4 = 2.5.
 */
namespace Tickroom.Art;

/// <summary>A blue sea serpent with a lantern, that eats fish and starfish.</summary>
internal sealed class Zelbrin() : Creature(
    "ProgressIcon_Zelbrin", "ProgressBarBody_Zelbrin", "ZelbrinHead_SkeletonData", headScale: 0.2f)
{
    private static readonly SKColor Foam = new(0xDD, 0xF8, 0xFF);
    private static readonly SKColor Deep = new(0x2B, 0x7B, 0xF0);

    protected override SKPoint EyeAt => new(52, -28);

    protected override void DrawSpine(SKCanvas canvas) =>
        canvas.Solid(
            "M -30 -30 Q -26 -46 -34 -60 Q 10 -62 30 -30 Z",
            Orchid,
            () => canvas.Line("M -6 -32 L -20 -52 M 12 -32 L 0 -48", 3, Orchid.Dark(0.35f)));

    /// <summary>
    /// Painted in one piece under the segments, in a colour three tenths of the way from Cyan to
    /// Deep: 45, 182, 250.
    /// </summary>
    protected override void DrawTrunk(SKCanvas canvas, string trunk) => canvas.Solid(trunk, Cyan.Mix(Deep, 0.3f));

    protected override void DrawSegment(SKCanvas canvas, int index)
    {
        // One wave runs from -32 to 32, exactly the 64 units between segments, so its crests carry
        // on from one to the next. The extra unit at each side overlaps the neighbour and hides
        // the seam.
        canvas.Fill("M -33 18 h 1 Q -16 8 0 18 T 32 18 h 1 V 37 H -33 Z", Foam);
        canvas.Fill("M -16 -37 Q -14 -14 -2 -6 Q 4 -20 12 -37 Z", Deep);
        canvas.Fill(Circle(24, -6, 4), Foam);
    }

    protected override void DrawCrest(SKCanvas canvas)
    {
        const string Rod = "M 36 -54 C 36 -112 104 -122 116 -88";
        canvas.Solid("M 20 -56 Q -6 -86 -40 -80 Q -26 -66 -50 -52 Q -30 -46 -44 -26 L -10 -20 Z", Orchid);
        // The rod is stroked twice, and the dark 14 shows 4.5 units on each side of the 5 in Cyan.
        canvas.Line(Rod, 14, Ink);
        canvas.Line(Rod, 5, Cyan);
        // The glow goes under the lantern, which stays crisp and covers the rod's end at 116, -88.
        canvas.Glow(117, -80, 40, Gold);
        canvas.Solid(Circle(117, -80, 12), Gold.Light(0.3f));
    }

    protected override void DrawJaw(SKCanvas canvas)
    {
        // This tooth points up from the jaw to -7; its base at 12 is covered by the jaw drawn
        // next.
        canvas.Solid("M 88 12 l 9 -19 l 9 19 Z", White);
        canvas.Solid("M -22 4 L 114 10 C 122 12 112 28 96 36 C 60 54 -16 56 -22 4 Z", Foam);
    }

    protected override void DrawSkull(SKCanvas canvas)
    {
        // The three teeth belong to the skull's picture, so they turn with it as the mouth opens.
        canvas.Solid("M 54 8 l 10 23 l 11 -23 Z M 76 8 l 10 24 l 11 -24 Z M 98 8 l 10 22 l 11 -22 Z", White);
        canvas.Solid(
            "M -30 4 C -36 -40 0 -64 42 -62 C 84 -60 118 -36 134 -8 C 139 4 130 11 118 11 " +
            "C 84 14 54 14 36 8 C 26 38 -24 42 -30 4 Z",
            Cyan,
            () =>
            {
                canvas.Line("M -12 -12 q -7 14 0 26 M 2 -12 q -7 14 0 26 M 16 -10 q -6 11 0 21", 4, Deep);
                canvas.Line("M 86 -40 Q 100 -33 108 -25", 5, White.Fade(0.6f));
                canvas.Fill(Oval(118, -8, 4, 2.5f), Ink);
            });
    }

    protected override void DrawFood1(SKCanvas canvas) =>
        canvas.Solid("M -28 0 C -18 -22 6 -20 14 -5 L 27 -15 Q 22 0 27 15 L 14 5 C 6 20 -18 22 -28 0 Z", Amber, () =>
        {
            canvas.Line("M -3 -18 Q 3 0 -3 18", 7, White);
            canvas.Fill(Circle(-16, -3, 3), Ink);
        });

    protected override void DrawFood2(SKCanvas canvas)
    {
        // Star and ticks are drawn under the same tilt, so the marks turn along with the star.
        using var tilted = canvas.At(0, 2, degrees: 12);
        canvas.Solid(Star(28), Coral.Mix(Orchid, 0.4f), () => canvas.Line(Ticks(5, 7, 13), 3.5f, Foam));
    }
}
