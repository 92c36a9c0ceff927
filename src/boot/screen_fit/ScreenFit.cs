using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>The two rules by which the boot meets a screen of any shape: the canvas match and the cover crop.</summary>
public static class ScreenFit
{
    /// <summary>The 16:9 screen that the boot's canvases are laid out for.</summary>
    public static Vector2 ReferenceSize => new(2560, 1440);

    /// <summary>
    /// Scales a canvas so that all of the reference size is on the screen: a wider screen shows more at the sides, a
    /// narrower one more above and below.
    /// </summary>
    public static void MatchCanvas(Canvas canvas, Vector2 reference)
    {
        Vector2 screen = canvas.Engine.Screen.Size;
        canvas.ReferenceSize = reference;
        canvas.Match = screen.Y > 0 && screen.X / screen.Y > reference.X / reference.Y ? 1 : 0;
    }

    internal static Box CoverUv(float videoAspect, float areaAspect)
    {
        if (videoAspect <= 0.01f || areaAspect <= 0.01f)
        {
            return Box.Unit;
        }

        var shown = Vector2.Min(new(areaAspect / videoAspect, videoAspect / areaAspect), Vector2.One);
        return new Box((Vector2.One - shown) / 2, shown);
    }

    /// <summary>Stretches the node and crops its image to the area, once that has changed by half a unit.</summary>
    internal static void Cover(Node node, TexturePane? image, float videoAspect, Vector2 area, ref Vector2 lastArea)
    {
        if (area.X < 1 || area.Y < 1 || (lastArea.X > 0 && Vector2.DistanceSquared(area, lastArea) < 0.25f))
        {
            return;
        }

        lastArea = area;
        node.Stretch();
        image?.Uv = CoverUv(videoAspect, area.X / area.Y);
    }
}
