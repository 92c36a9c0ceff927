using Tickroom.Boot;
using Tickroom.Engine;

namespace Tickroom.App;

/// <summary>The colours and type of the boot scene, which go with the pictures that tools/art makes.</summary>
internal static class Theme
{
    public static readonly Rgba Ink = Rgba.Hex(0x0B0922);
    public static readonly Rgba Mist = Rgba.Hex(0xDDD8FF);
    public static readonly Rgba Gold = Rgba.Hex(0xFFC83D);

    private static readonly Typeface Chinese = new("Noto Sans CJK TC", "Microsoft JhengHei", "PingFang TC");

    /// <summary>Shows a resource on the node, and gives the node that size times the scale.</summary>
    public static Node WithPicture(this Node node, string resource, float scale = 1)
    {
        Sprite? sprite = node.Scene.Engine.Resources.LoadSprite(resource);
        node.Size = (sprite?.Size ?? default) * scale;
        node.Add(new Picture(sprite));
        return node;
    }

    /// <summary>
    /// Adds an empty label whose font follows the language. Its text stays within the node's rectangle, or on one line
    /// where that has no height, since the texts come from the server.
    /// </summary>
    public static Label AddLabel(this Node node, float size, Rgba color, bool bold = true, Align align = Align.Center)
    {
        Label label = node.Add(new Label("", size) { Color = color, Bold = bold, AlignX = align, Overflow = false });
        node.Add(new PreloadLocalizedText { traditionalChineseFont = Chinese });
        return label;
    }
}
