/*
 * Draws the still images of a loading screen and saves them as PNG files through Folder.Picture.
 * SaveTo pairs the file names and sizes with the private methods that paint them around a centred
 * origin. Several shapes are smaller than their canvas to leave room for a glow or an outline, so
 * a size in SaveTo and the shape drawn for it must change together.
 */
namespace Tickroom.Art;

/// <summary>The furniture of the loading screen, at one pixel to a unit of its 2560 x 1440 canvas.</summary>
internal static class Chrome
{
    public static void SaveTo(Folder folder)
    {
        // The scale enlarges the file, not the drawing space: 1160 x 300 becomes 1450 x 375
        // pixels.
        folder.Picture("Logo.png", 1160, 300, canvas => canvas.Write(Lettering.Logo), scale: 1.25f);
        folder.Picture("Shade.png", 8, 256, DrawShade);
        folder.Picture("ProgressTrack.png", 1960, 200, DrawTrack);
        folder.Picture("ProgressGate.png", 200, 240, DrawGate);
        folder.Picture("NoticePanel.png", 1400, 760, DrawPanel);
        folder.Picture("ButtonMain.png", 460, 160, canvas => DrawButton(canvas, Gold, Amber));
        folder.Picture("ButtonPlain.png", 460, 160, canvas => DrawButton(canvas, Violet.Dark(0.3f), Indigo));
        SaveBadge(folder, "BadgeDownload.png", Cyan, "M 0 -38 V 12 M -24 -10 L 0 14 L 24 -10 M -32 38 H 32");
        SaveBadge(folder, "BadgeStore.png", Lime, "M -28 0 L 0 -28 L 28 0 M -28 32 L 0 4 L 28 32");
        // The last stroke is one unit long, and its round caps make it a dot.
        SaveBadge(folder, "BadgeNetwork.png", Coral, "M -44 -14 Q 0 -52 44 -14 M -24 10 Q 0 -10 24 10 M 0 33 v 1");
    }

    private static void DrawShade(SKCanvas canvas) =>
        canvas.Fill(Box(8, 256, 0), Vertical(-128, 128, Ink.Fade(0), Ink.Fade(0.3f), Ink.Fade(0.72f), Ink.Fade(0.9f)));

    private static void DrawTrack(SKCanvas canvas)
    {
        // A corner radius of half the height makes the ends semicircles.
        string track = Box(1860, 104, 52);
        canvas.Line(track, 12, Violet.Fade(0.45f), blur: 14);
        // Covers the inner half of the glow, leaving light only outside the track.
        canvas.Fill(track, Vertical(-52, 52, Ink, Night));
        canvas.Line(track, 5, Vertical(-52, 52, Violet.Light(0.3f), Violet.Dark(0.3f)));
    }

    // Hides the edge at which the creature's body is clipped.
    private static void DrawGate(SKCanvas canvas)
    {
        canvas.Glow(0, 0, 100, Amber.Fade(0.6f));
        canvas.Solid(Circle(0, 0, 74), Gold, () => canvas.Line(Ticks(12, 54, 63), 6, Amber.Dark(0.3f)));
        canvas.Fill(Circle(0, 0, 43), Night);
        canvas.Line("M 0 -26 V 0 L 18 12", 11, White);
    }

    private static void DrawPanel(SKCanvas canvas)
    {
        string panel = Box(1240, 600, 64);
        canvas.Fill(panel, Violet.Fade(0.5f), blur: 28);
        canvas.Line(panel, 22, Ink);
        canvas.Fill(panel, Vertical(-300, 300, Indigo, Night));
        canvas.Line(panel, 6, Vertical(-300, 300, Mist, Violet, Violet.Dark(0.4f)));
    }

    private static void DrawButton(SKCanvas canvas, SKColor top, SKColor bottom)
    {
        string pill = Box(420, 112, 56);
        // Both outlines go down before either fill. The lower fill then covers the upper pill's
        // outline where they overlap, so one line runs around the whole button.
        using (canvas.At(0, 10))
        {
            canvas.Line(pill, 12, Ink);
        }

        canvas.Line(pill, 12, Ink);
        using (canvas.At(0, 10))
        {
            canvas.Fill(pill, bottom.Dark(0.4f));
        }

        canvas.Fill(pill, Vertical(-56, 56, top.Light(0.2f), top, top.Mix(bottom, 0.7f)));
        canvas.Line("M -186 -16 Q -178 -38 -150 -40 H -110", 7, White.Fade(0.45f));
    }

    private static void SaveBadge(Folder folder, string name, SKColor color, string symbol) =>
        folder.Picture(name, 260, 260, canvas =>
        {
            canvas.Fill(Circle(0, 0, 96), color.Fade(0.6f), blur: 13);
            canvas.Solid(Circle(0, 0, 90), color);
            // Leaves a coloured ring 18 units wide. The symbol has to fit inside the 72, including
            // 7.5 for half its stroke.
            canvas.Fill(Circle(0, 0, 72), Night);
            canvas.Line(symbol, 15, White);
        });
}
