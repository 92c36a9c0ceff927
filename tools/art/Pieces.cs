/*
 * Draws the floor, disc, glow and dials of a match and saves each as a picture through the folder
 * it is given. SaveTo pairs every drawing method with a canvas size, and the methods draw around
 * the origin at the picture's middle. Shapes must therefore stay within half that size: the disc's
 * rim reaches 57.5 of the 58 units it has.
 */
namespace Tickroom.Art;

/// <summary>What a match is drawn with, seen from above and measured in the rules' units.</summary>
internal static class Pieces
{
    private const int Width = 3200;
    private const int Height = 1800;
    private const int Surround = 80;

    public static void SaveTo(Folder folder)
    {
        folder.Picture("floor.png", Width + (2 * Surround), Height + (2 * Surround), DrawFloor, scale: 0.5f);
        folder.Picture("disc.png", 116, 116, DrawDiscFace, scale: 1.5f);
        folder.Picture("glow.png", 128, 128, canvas => canvas.Glow(0, 0, 64, White));
        folder.Picture("dial.png", 420, 420, DrawDial);
        folder.Picture("next_zone.png", 420, 420, DrawNextZone);
    }

    // Flat rings in place of a gradient, which would make the file ten times the size.
    private static void DrawFloor(SKCanvas canvas)
    {
        string wall = Box(Width + 24, Height + 24, 70);
        canvas.Line(wall, 30, Violet.Fade(0.8f), blur: 20);
        canvas.Fill(wall, Night);
        using (new SKAutoCanvasRestore(canvas))
        {
            using var inside = SKPath.ParseSvgPathData(wall);
            canvas.ClipPath(inside, antialias: true);
            // Runs from the largest circle to the smallest, since each covers the middle of the
            // one before. Radius 1760 is mixed 0.93 of the way to Night and radius 220 only 0.12,
            // so the floor brightens inwards. The corners lie beyond 1760 and keep the plain Night
            // fill.
            for (int radius = 1760; radius > 0; radius -= 220)
            {
                canvas.Fill(Circle(0, 0, radius), Indigo.Dark(radius / 1900f));
                canvas.Line(Circle(0, 0, radius), 4, Mist.Fade(0.07f));
            }

            canvas.Line(Ticks(12, 220, 2000), 4, Mist.Fade(0.06f));
            canvas.Line(Ticks(60, 820, 852), 7, Violet.Fade(0.4f));
            canvas.Line(Ticks(12, 760, 848), 16, Violet.Dark(0.3f));
            // The clip hides the outer half of this stroke, which leaves a soft shadow along the
            // inside of the wall.
            canvas.Line(wall, 70, Ink.Fade(0.7f), blur: 30);
        }

        // Drawn after the clip is lifted, so that the edge keeps its full width.
        canvas.Line(wall, 10, Violet.Light(0.2f));
    }

    // Light and shade only: it is laid over a circle of the player's colour.
    private static void DrawDiscFace(SKCanvas canvas)
    {
        canvas.Fill(Circle(0, 0, 57), Vertical(-57, 57, White.Fade(0.45f), White.Fade(0)));
        canvas.Line(Circle(0, 0, 56), 3, White.Fade(0.5f));
        canvas.Fill(Circle(0, 0, 38), Vertical(-38, 38, Night.Fade(0.7f), Night.Fade(0.3f)));
        canvas.Fill(Star(24), White);
        canvas.Line(Star(24), 6, White);
    }

    private static void DrawDial(SKCanvas canvas)
    {
        canvas.Fill(Circle(0, 0, 198), Radial(0, 0, 198, Gold.Light(0.4f), Gold.Fade(0.55f), Amber.Fade(0.25f)));
        canvas.Line(Ticks(12, 156, 180), 10, Amber.Dark(0.3f));
    }

    private static void DrawNextZone(SKCanvas canvas)
    {
        canvas.Fill(Circle(0, 0, 204), Gold.Fade(0.07f));
        // A sixteenth is exact in binary, so the sum reaches 1 without drift and the loop makes 16
        // dashes, each half a step long with an equal gap after it.
        for (float turn = 0; turn < 1; turn += 1f / 16)
        {
            (SKPoint from, SKPoint to) = (Polar(turn, 204), Polar(turn + (1f / 32), 204));
            canvas.Line($"M {from.X} {from.Y} A 204 204 0 0 1 {to.X} {to.Y}", 10, Gold);
        }
    }
}
