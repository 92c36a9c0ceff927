/*
 * Supplies the colours, shapes and file names of one skin, while Creature decides when each part
 * is drawn and saves it. This skin overrides neither the spine nor the trunk, so its body is made
 * wholly of overlapping segments. It also keeps the shared eye and only says where it sits.
 */
namespace Tickroom.Art;

/// <summary>A plump green caterpillar that eats apples and leaves.</summary>
internal sealed class Aldovi() : Creature(
    "ProgressIcon_aldovi", "ProgressBarBody_Aldovi", "aldovi_eatting_SkeletonData", headScale: 0.11f)
{
    private static readonly SKColor Cream = new(0xF4, 0xF7, 0xB8);
    private static readonly SKColor Moss = new(0x3F, 0xB5, 0x58);

    /// <summary>
    /// In the head's own coordinates, like the skull's path; the skeleton takes the hinge off it,
    /// which leaves 54, -44.
    /// </summary>
    protected override SKPoint EyeAt => new(58, -36);

    protected override void DrawSegment(SKCanvas canvas, int index)
    {
        // The foot comes before the body oval, which hides its top.
        canvas.Solid(Oval(4, 43, 11, 9), Amber);
        // Ovals 86 wide stand 64 apart, so neighbours overlap by 22 and leave no gap. The parity
        // of the index alternates two greens.
        canvas.Solid(Oval(0, 0, 43, 41), index % 2 == 0 ? Lime : Lime.Mix(Moss, 0.6f), () =>
        {
            canvas.Fill(Oval(0, 44, 50, 22), Cream);
            canvas.Fill(Circle(-12, 0, 8), Gold.Light(0.3f));
            canvas.Line("M -28 -20 Q -20 -31 -6 -32", 5, White.Fade(0.6f));
        });
    }

    protected override void DrawCrest(SKCanvas canvas)
    {
        const string Feelers = "M 26 -66 Q 18 -98 -4 -104 M 56 -68 Q 58 -102 40 -116";
        // The wide dark stroke lies under the narrow green one and shows 4.5 units on each side as
        // an outline.
        canvas.Line(Feelers, 15, Ink);
        canvas.Line(Feelers, 6, Moss);
        // Joining the two path strings draws both tips as one shape; they come last to cover the
        // ends of the feelers.
        canvas.Solid(Circle(-6, -104, 11) + Circle(38, -116, 11), Coral);
    }

    protected override void DrawJaw(SKCanvas canvas) =>
        canvas.Solid("M -22 4 L 102 10 C 112 12 106 30 94 40 C 68 62 -14 62 -22 4 Z", Cream);

    protected override void DrawSkull(SKCanvas canvas)
    {
        // The tooth is drawn before the skull, so that the lip covers its root.
        canvas.Solid("M 80 6 h 20 v 16 q 0 5 -5 5 h -10 q -5 0 -5 -5 Z", White);
        canvas.Solid(
            "M -30 6 C -42 -44 -4 -76 42 -76 C 90 -76 122 -44 122 -10 C 122 6 112 12 98 12 " +
            "C 70 16 50 16 34 10 C 26 40 -22 44 -30 6 Z",
            Lime,
            () =>
            {
                canvas.Fill(Oval(16, 2, 17, 12), Coral.Light(0.35f).Fade(0.8f), blur: 2);
                canvas.Fill(Circle(-10, -30, 6) + Circle(4, -46, 4.5f) + Circle(-16, -12, 3.5f), Moss);
                canvas.Fill(Oval(106, -20, 3, 4), Ink);
            });
    }

    protected override void DrawFood1(SKCanvas canvas)
    {
        canvas.Solid("M 0 -14 Q 2 -29 17 -27 Q 15 -14 0 -14 Z", Lime);
        canvas.Solid(
            "M 0 -13 C -26 -26 -32 10 -14 23 Q -7 28 0 24 Q 7 28 14 23 C 32 10 26 -26 0 -13 Z",
            Coral,
            () => canvas.Line("M -16 2 Q -16 -7 -9 -8", 4, White.Fade(0.8f)));
    }

    protected override void DrawFood2(SKCanvas canvas) =>
        canvas.Solid(
            "M -22 22 C -32 -8 -8 -26 24 -24 C 28 8 8 30 -22 22 Z",
            Moss.Mix(Lime, 0.4f),
            () => canvas.Line("M -22 22 L 12 -12 M -8 8 V -8 M -8 8 H 8 M 3 -3 V -14 M 3 -3 H 14", 3, Cream));
}
