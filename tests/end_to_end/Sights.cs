namespace Tickroom.EndToEnd.Tests;

/// <summary>Tells the app's screens apart by a few of their pixels, at 1280 x 720.</summary>
internal static class Sights
{
    private const int Ink = 0x0B0922;
    private const int Violet = 0x7A5CFF;

    /// <summary>Something bright in the middle of a screen whose edges are plain ink.</summary>
    public static bool Intro(Screenshot shot) =>
        shot[20, 20].IsNear(Ink) && shot[205, 640].IsNear(Ink, tolerance: 20) && shot.Area(400, 360, 480, 1).Any(IsLit);

    /// <summary>A cyan badge, and a gold button right of the middle.</summary>
    public static bool DownloadNotice(Screenshot shot) =>
        shot[604, 230].IsNear(0x2FD0FF, tolerance: 40) && shot.Area(840, 465, 10, 10).All(IsGold);

    /// <summary>The dial in the word "zone", and no progress bar.</summary>
    public static bool Title(Screenshot shot) => shot.Area(870, 105, 60, 6).Count(IsGold) > 60 && !HasBar(shot);

    /// <summary>The title over the gold Play button.</summary>
    public static bool Menu(Screenshot shot) => Title(shot) && shot.Area(560, 595, 10, 10).All(IsGold);

    /// <summary>The coral edge of the menu's message.</summary>
    public static bool FailureBanner(Screenshot shot) => shot.Area(400, 475, 480, 1).All(p => p.IsNear(0xFF5470));

    /// <summary>The violet edge of the scores, at the left.</summary>
    public static bool Match(Screenshot shot) => shot.Area(28, 200, 1, 300).All(pixel => pixel.IsNear(Violet));

    /// <summary>The tall card's top edge, and the gold button for another match.</summary>
    public static bool Results(Screenshot shot) =>
        shot.Area(400, 36, 480, 1).All(pixel => pixel.IsNear(Violet)) && shot.Area(675, 620, 10, 10).All(IsGold);

    /// <summary>How many of the twelve gaps between the helpings of food the creature fills.</summary>
    public static int CreatureLength(Screenshot shot) =>
        HasBar(shot) ? Enumerable.Range(0, 12).Count(gap => shot.Area(402 + (58 * gap), 605, 4, 24).Any(IsLit)) : 0;

    private static bool HasBar(Screenshot shot) => shot.Area(175, 600, 60, 34).Count(IsGold) > 300;

    private static bool IsGold(Pixel pixel) => pixel is { R: > 220, G: > 150, B: < 160 };

    private static bool IsLit(Pixel pixel) => Math.Max(pixel.R, Math.Max(pixel.G, pixel.B)) > 170;
}
