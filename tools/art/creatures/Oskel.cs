/*
 * Supplies one skin's colours, shapes and file names to Creature, which calls the drawing methods
 * and saves the results. The body is a single trunk with spines behind it, and each segment adds
 * only belly plates and scales. The head parts share one coordinate system, so moving the skull's
 * outline means moving the eye, horns and jaw to match.
 */
namespace Tickroom.Art;

/// <summary>A horned red dragon that eats drumsticks and peppers.</summary>
internal sealed class Oskel() : Creature(
    "ProgressIcon_OSKEL", "ProgressBarBody_OSKEL", "oskel_eatimg_SkeletonData", headScale: 0.11f)
{
    /// <summary>
    /// A quarter of the way from Coral to Amber, which comes to 255, 98, 94.
    /// </summary>
    private static readonly SKColor Hide = Coral.Mix(Amber, 0.25f);
    private static readonly SKColor Bone = new(0xFF, 0xEE, 0xC8);

    protected override SKPoint EyeAt => new(38, -34);

    /// <summary>
    /// The base at -32 lies below the trunk's top edge at -37, so the trunk, drawn later, hides it.
    /// </summary>
    protected override void DrawSpine(SKCanvas canvas) => canvas.Solid("M -20 -32 L -12 -60 L 18 -32 Z", Gold);

    protected override void DrawTrunk(SKCanvas canvas, string trunk) => canvas.Solid(trunk, Hide);

    protected override void DrawSegment(SKCanvas canvas, int index)
    {
        // The plate is 66 wide on a step of 64, so neighbours overlap and no seam shows. Its lower
        // edge at 37 meets the trunk's, which is 74 high.
        canvas.Fill("M -33 16 H 33 V 37 H -33 Z", Gold.Light(0.35f));
        canvas.Line("M -16 18 q -4 9 0 17 M 16 18 q -4 9 0 17", 3, Amber);
        canvas.Line("M -12 -28 q -12 9 0 18 M 20 -28 q -12 9 0 18 M 4 -11 q -12 9 0 18", 3.5f, Coral.Dark(0.3f));
    }

    protected override void DrawCrest(SKCanvas canvas)
    {
        // The far horn is darker and drawn first, so that the near one overlaps it.
        canvas.Solid("M 26 -58 Q 26 -88 8 -110 Q 50 -98 54 -58 Z", Bone.Dark(0.2f));
        canvas.Solid("M -8 -46 Q -16 -76 -44 -94 Q 8 -98 24 -56 Z", Bone);
    }

    protected override void DrawJaw(SKCanvas canvas)
    {
        canvas.Solid("M 10 40 L -4 62 L 36 44 Z", Gold);
        canvas.Solid("M -22 4 L 112 10 C 122 12 120 34 104 38 C 60 48 -16 60 -22 4 Z", Gold.Light(0.35f));
    }

    protected override void DrawSkull(SKCanvas canvas)
    {
        // The fangs start at 8, behind the skull's lower edge, so the outline drawn next covers
        // their roots.
        canvas.Solid("M 60 8 l 9 21 l 10 -21 Z M 93 8 l 10 27 l 11 -27 Z", White);
        canvas.Solid(
            "M -30 4 C -38 -42 -6 -70 30 -70 C 56 -70 68 -54 74 -42 Q 84 -36 94 -42 C 116 -56 136 -34 134 -8 " +
            "C 133 8 124 12 112 12 C 80 14 54 14 36 8 C 26 38 -24 42 -30 4 Z",
            Hide,
            () =>
            {
                canvas.Fill(Oval(111, -27, 6, 5), Ink);
                canvas.Line("M -8 -22 q -11 8 0 16 M 6 -4 q -11 8 0 16", 3.5f, Coral.Dark(0.3f));
            });
    }

    protected override void DrawEye(SKCanvas canvas)
    {
        base.DrawEye(canvas);
        // The lid is painted over the finished eye and belongs to the same picture, so the
        // skeleton's blink squashes both together.
        canvas.Solid("M -20 -8 C -20 -28 20 -28 21 -4 L 20 -3 Z", Hide.Dark(0.12f));
    }

    protected override void DrawFood1(SKCanvas canvas)
    {
        using var tilted = canvas.At(0, 0, degrees: 40);
        // The bone starts at the middle, where the meat drawn after it hides its end.
        canvas.Solid("M 0 -4 H 23 C 25 -16 40 -8 31 0 C 40 8 25 16 23 4 H 0 Z", Bone);
        canvas.Solid(
            "M 12 -6 C -4 -26 -30 -20 -30 0 C -30 20 -4 26 12 6 Z",
            Amber.Dark(0.12f),
            () => canvas.Line("M -21 -3 Q -19 -11 -11 -11", 4, Bone));
    }

    protected override void DrawFood2(SKCanvas canvas)
    {
        canvas.Solid(
            "M 4 -16 C 2 4 -8 14 -26 18 C -6 34 28 20 24 -12 Z",
            new SKColor(0xFF, 0x3B, 0x3B),
            () => canvas.Line("M 10 -4 Q 8 7 0 13", 3.5f, White.Fade(0.7f)));
        // The stalk comes last, because its cap has to overlap the top of the pepper.
        canvas.Solid("M 2 -14 Q 6 -22 12 -21 L 10 -29 H 16 L 18 -20 Q 25 -18 26 -10 Z", Lime);
    }
}
