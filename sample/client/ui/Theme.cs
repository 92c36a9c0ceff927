using Tickroom.Engine;

namespace Tickroom.Sample.Client;

/// <summary>The game's colours, and the few shapes that its screens are made of.</summary>
internal static class Theme
{
    public static readonly Rgba Ink = Rgba.Hex(0x0B0922);
    public static readonly Rgba Indigo = Rgba.Hex(0x2E257A);
    public static readonly Rgba Violet = Rgba.Hex(0x7A5CFF);
    public static readonly Rgba Mist = Rgba.Hex(0xC9C2FF);
    public static readonly Rgba Gold = Rgba.Hex(0xFFC83D);
    public static readonly Rgba Coral = Rgba.Hex(0xFF5470);

    /// <summary>A colour for each seat. Gold is kept for the zone.</summary>
    public static readonly Rgba[] Seats =
    [
        Coral, Rgba.Hex(0x2FD0FF), Rgba.Hex(0x8BE34A), Rgba.Hex(0xDB6BFF),
        Rgba.Hex(0xFF8F2B), Rgba.Hex(0x4D7CFF), Rgba.Hex(0x1FD6A8), Rgba.Hex(0xC5CCE6),
    ];

    /// <summary>The share of the way to its goal that a value goes in one frame, the same at any frame rate.</summary>
    public static float Ease(float delta, float seconds) => 1 - MathF.Exp(-delta / seconds);

    public static Label AddText(this Node node, string text, float size, Rgba color, Align align = Align.Center) =>
        node.Add(new Label(text, size) { Color = color, Bold = true, AlignX = align });

    /// <summary>Makes a text readable over anything.</summary>
    public static Label Outlined(this Label label)
    {
        label.Material.Outline(Ink, label.FontSize / 9);
        return label;
    }

    /// <param name="asset">A downloaded picture: its file's name in the content folder, less the extension.</param>
    public static Picture AddPicture(this Node node, string asset) =>
        node.Add(new Picture(node.Scene.Engine.Content.LoadSprite(asset)));

    public static Node WithCard(this Node node, float cornerRadius = 56, Rgba? edge = null)
    {
        Panel card = node.Add(new Panel(Indigo, cornerRadius) { BottomTint = new Rgba(0.54f, 0.54f, 0.57f) });
        card.Material.Outline(edge ?? Violet, 5).Shadow((edge ?? Violet) with { A = 0.45f }, blur: 36);
        return node;
    }

    public static Node WithDisc(this Node node, int seat, float diameter)
    {
        node.Sized(diameter, diameter).Add(new Panel(Seats[seat], Panel.Round)).Material.Shadow(Ink, 8, down: 4);
        node.AddChild("Face").Stretch().AddPicture("disc");
        return node;
    }
}
