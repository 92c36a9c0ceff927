using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>A text set in lines, in the label's units from the top left corner of its rectangle.</summary>
internal sealed class TextLayout
{
    // In ems, whatever the font, so that a line stays where it is when another script turns up in it.
    private const float LineHeight = 1.35f;
    private const float BaselineBelowMiddle = 0.37f;

    public TextLayout(in TextShape shape, FontLibrary fonts)
    {
        TextStyle style = shape.Style;
        float maxWidth = style.Wrap ? shape.Room.X / style.Size : float.MaxValue;
        List<List<Letter>> lines = [.. shape.Text.ReplaceLineEndings("\n").Split('\n')
            .SelectMany(paragraph => LineBreaker.Break(fonts.Spell(paragraph, style.Font, style.Bold), maxWidth))];

        float height = lines.Count * LineHeight * style.Size;
        float top = (shape.Room.Y - height) * Share(style.AlignY);
        float widest = 0;
        foreach (List<Letter> letters in lines)
        {
            float width = letters.Sum(letter => letter.Width) * style.Size;
            float baseline = top + ((((Lines.Count + 0.5f) * LineHeight) + BaselineBelowMiddle) * style.Size);
            Lines.Add((letters, new Vector2((shape.Room.X - width) * Share(style.AlignX), baseline)));
            widest = Math.Max(widest, width);
        }

        Bounds = new Box((shape.Room.X - widest) * Share(style.AlignX), top, widest, height);
    }

    /// <summary>Each line with the point where its baseline begins.</summary>
    public List<(List<Letter> Letters, Vector2 Origin)> Lines { get; } = [];

    public Box Bounds { get; }

    private static float Share(Align align) => align switch { Align.Start => 0, Align.Center => 0.5f, _ => 1 };
}
