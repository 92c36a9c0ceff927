using System.Buffers;
using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>
/// A text set in lines, in the label's units from the top left corner of its rectangle. Only what can be shown is set:
/// the lines that fit, each no wider than what can be shown, and no more letters than the style allows. Where the
/// text goes on past that, the line ends in an ellipsis.
/// </summary>
internal sealed class TextLayout
{
    // In ems, whatever the font, so that a line stays where it is when another script turns up in it.
    private const float LineHeight = 1.35f;
    private const float BaselineBelowMiddle = 0.37f;
    private const string Ellipsis = "\u2026";

    // What a text of the system counts as a line end.
    private static readonly SearchValues<char> LineEnds = SearchValues.Create("\r\n\f\u0085\u2028\u2029");

    /// <param name="reach">The largest size that can be shown, in the label's units.</param>
    public TextLayout(in TextShape shape, FontLibrary fonts, Vector2 reach)
    {
        TextStyle style = shape.Style;
        float lineWidth = Math.Min(style.Wrap ? shape.Room.X : float.PositiveInfinity, reach.X) / style.Size;
        float room = style.Overflow ? reach.Y : Math.Min(reach.Y, shape.Room.Y);

        // An empty line costs as much as a letter, and a label drawn at no size can show any number of them.
        int maxLines = (int)Math.Clamp(MathF.Floor(room / (LineHeight * style.Size)), 1, Math.Max(style.MaxLetters, 1));

        List<List<Letter>> lines = SetLines(shape, fonts, lineWidth, maxLines);
        float height = lines.Count * LineHeight * style.Size;
        float top = (shape.Room.Y - height) * Share(style.AlignY);
        float widest = 0;
        foreach (List<Letter> letters in lines)
        {
            float width = WidthOf(letters) * style.Size;
            float baseline = top + ((((Lines.Count + 0.5f) * LineHeight) + BaselineBelowMiddle) * style.Size);
            Lines.Add((letters, new Vector2((shape.Room.X - width) * Share(style.AlignX), baseline)));
            widest = Math.Max(widest, width);
        }

        Bounds = new Box((shape.Room.X - widest) * Share(style.AlignX), top, widest, height);
    }

    /// <summary>Each line with the point where its baseline begins.</summary>
    public List<(List<Letter> Letters, Vector2 Origin)> Lines { get; } = [];

    public Box Bounds { get; }

    private static List<List<Letter>> SetLines(in TextShape shape, FontLibrary fonts, float lineWidth, int maxLines)
    {
        TextStyle style = shape.Style;
        string text = shape.Text;
        List<List<Letter>> lines = [];
        int budget = Math.Max(style.MaxLetters, 0);
        for (int start = 0; start <= text.Length;)
        {
            int found = text.AsSpan(start).IndexOfAny(LineEnds);
            int end = found < 0 ? text.Length : start + found;
            var paragraph = new Spelling(text, start, end, style.Font, style.Bold, fonts, budget);
            int firstLine = lines.Count;
            foreach (List<Letter> line in LineBreaker.Break(paragraph, lineWidth))
            {
                // Without wrapping, a second line means that the paragraph is wider than can be shown.
                if (!style.Wrap && lines.Count > firstLine)
                {
                    lines[^1] = WithEllipsis(lines[^1], fonts, style, lineWidth);
                    break;
                }

                if (lines.Count == maxLines)
                {
                    lines[^1] = WithEllipsis(lines[^1], fonts, style, lineWidth);
                    return lines;
                }

                lines.Add(line);
            }

            budget -= paragraph.Letters.Count;
            if (paragraph.Cut)
            {
                lines[^1] = WithEllipsis(lines[^1], fonts, style, lineWidth);
                return lines;
            }

            bool crlf = end + 1 < text.Length && text[end] == '\r' && text[end + 1] == '\n';
            start = end + (crlf ? 2 : 1);
        }

        return lines;
    }

    /// <summary>The line with an ellipsis at its end, for which it gives up letters if there is no room.</summary>
    private static List<Letter> WithEllipsis(List<Letter> line, FontLibrary fonts, in TextStyle style, float width)
    {
        Letter ellipsis = fonts.Spell(Ellipsis, style.Font, style.Bold);
        if (line.Count > 0 && line[^1] == ellipsis)
        {
            return line;
        }

        List<Letter> cut = [.. line];
        float taken = WidthOf(cut);
        while (cut.Count > 0 && (taken + ellipsis.Width > width || LineBreaker.IsBlank(cut[^1])))
        {
            taken -= cut[^1].Width;
            cut.RemoveAt(cut.Count - 1);
        }

        cut.Add(ellipsis);
        return cut;
    }

    private static float WidthOf(List<Letter> letters)
    {
        float width = 0;
        foreach (Letter letter in letters)
        {
            width += letter.Width;
        }

        return width;
    }

    private static float Share(Align align) => align switch { Align.Start => 0, Align.Center => 0.5f, _ => 1 };
}
