using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Desktop.Tests;

public sealed class TextTests : IDisposable
{
    private const string FamilyInSkinTones =
        "\U0001F468\U0001F3FB\u200D\U0001F469\U0001F3FB\u200D\U0001F467\U0001F3FB\u200D\U0001F466\U0001F3FB";

    // What a texture holds of a text at size 20, in the units of a label drawn a unit to a pixel.
    private static readonly Vector2 Reach = new(8000);

    private readonly FontLibrary _fonts = new();

    public void Dispose() => _fonts.Dispose();

    [Theory]
    [InlineData("one two three", 7, "one two|three")]
    [InlineData("one   two", 4, "one|two")]
    [InlineData("re-run unbreakable", 5, "re-|run|unbre|akabl|e")]
    [InlineData("網絡錯誤，是否重試？", 4, "網絡錯|誤，是否|重試？")]
    [InlineData("約「12MB」的", 6, "約|「12MB」|的")]
    [InlineData("ab", 0, "a|b")]
    [InlineData("", 5, "")]
    public void Lines_break_where_a_reader_expects(string text, int width, string lines)
    {
        List<Letter> letters = [.. text.Select(character => new Letter($"{character}", null!, Width: 1))];

        Assert.Equal(lines, string.Join('|', LineBreaker.Break(new Spelling(letters), width).Select(TextOf)));
    }

    [Fact]
    public void A_font_stands_in_for_missing_characters_and_broken_text_does_no_harm()
    {
        const string text = "a繁\t\uD800";
        var typeface = new Typeface("No such font", "DejaVu Sans");
        var spelling = new Spelling(text, 0, text.Length, typeface, bold: false, _fonts, budget: 9);
        Assert.False(spelling.Has(4));
        List<Letter> letters = spelling.Letters;

        Assert.Equal("a繁 \uFFFD", TextOf(letters));
        Assert.Contains("TC", letters[1].Face.FamilyName);
        Assert.Equal(1, letters[1].Width, 0.01);
    }

    // A family of four in four skin tones is 19 units long, and a letter may hold 64; past that, a pile of marks makes a
    // letter that cannot be shown, and the paragraph is cut in front of it.
    [Theory]
    [InlineData(FamilyInSkinTones, 0, 2, false)]
    [InlineData("e", 40, 2, false)]
    [InlineData("ab", 63, 3, false)]
    [InlineData("ab", 64, 1, true)]
    public void A_letter_holds_its_marks_up_to_a_bound(string start, int marks, int letters, bool cut)
    {
        string text = start + new string('\u0301', marks) + "c";
        var spelling = new Spelling(text, 0, text.Length, Typeface.Default, bold: false, _fonts, budget: 9);

        Assert.False(spelling.Has(letters));
        Assert.Equal((letters, cut), (spelling.Letters.Count, spelling.Cut));
    }

    // Two lines, the wider one of two ems, in a rectangle of 100 by 100 at size 20.
    [Theory]
    [InlineData(Align.Start, Align.End, 0, 46)]
    [InlineData(Align.Center, Align.Center, 30, 23)]
    [InlineData(Align.End, Align.Start, 60, 0)]
    public void Lines_are_aligned_in_the_rectangle(Align across, Align down, float x, float y)
    {
        var style = new TextStyle(Typeface.Default, 20, Bold: false, Wrap: true, across, down, true, 100);

        var layout = new TextLayout(new TextShape("通知\r\n一", style, new Vector2(100), 0, null), _fonts, Reach);

        Assert.Equal(["通知", "一"], layout.Lines.Select(line => TextOf(line.Letters)));
        Assert.Equal(new Vector2(x, y), Vector2.Round(layout.Bounds.Min));
        Assert.Equal(x * 4 / 3, layout.Lines[1].Origin.X, 0.1);
    }

    // Each text is cut, and a ten times longer one costs no more: the figure is the letters spelled, at most the
    // letters allowed and the ellipsis.
    [Theory]
    [InlineData("words wrapped in a tall rectangle", "a few words ", true, 1000, 1000, true)]
    [InlineData("words cut to a status line of two", "a few words ", true, 1500, 120, false)]
    [InlineData("a title in a rectangle without a height", "a few words ", true, 1140, 0, false)]
    [InlineData("one line that does not wrap", "a few words ", false, 0, 0, true)]
    [InlineData("letters of no width", "\u200B", true, 1000, 1000, true)]
    [InlineData("marks on one letter without end", "\u0301", true, 1000, 1000, true)]
    [InlineData("faces joined into one letter without end", "\U0001F468\u200D", true, 1000, 1000, true)]
    [InlineData("line feeds", "\n", true, 1000, 0, true)]
    [InlineData("lines that do not wrap", "abcdefgh\r\n", false, 100, 100, true)]
    public void A_long_text_costs_what_is_shown_of_it(
        string what, string piece, bool wrap, float width, float height, bool overflow)
    {
        var style = new TextStyle(Typeface.Default, 20, Bold: false, wrap, Align.Start, Align.Center, overflow, 50_000);
        var room = new Vector2(width, height);

        (TextLayout layout, long spelled) = Lay(Repeat(piece, 100_000), style, room);
        (TextLayout longer, long spelledOfLonger) = Lay(Repeat(piece, 1_000_000), style, room);

        Assert.True(spelled == spelledOfLonger, $"{what}: {spelled} letters spelled, then {spelledOfLonger}");
        Assert.InRange(spelled, 1, 50_000 + 1);
        Assert.Equal(layout.Lines.Select(TextOfLine), longer.Lines.Select(TextOfLine));
        Assert.EndsWith("\u2026", TextOf(layout.Lines[^1].Letters));
        Assert.InRange(layout.Bounds.Width, 0, wrap ? width : Reach.X);
        Assert.InRange(layout.Bounds.Height, 0, overflow ? Reach.Y : Math.Max(height, 20 * 1.35f));
    }

    // A label drawn at no size has no bound from the texture, which would hold any text; it sets no more lines than
    // letters.
    [Fact]
    public void A_label_drawn_at_no_size_sets_no_more_lines_than_letters()
    {
        var style = new TextStyle(Typeface.Default, 20, Bold: false, true, Align.Start, Align.Start, true, 1000);
        var shape = new TextShape(Repeat("\n", 1_000_000), style, new Vector2(100), 0, null);

        var layout = new TextLayout(shape, _fonts, new Vector2(float.PositiveInfinity));

        Assert.Equal(1000, layout.Lines.Count);
        Assert.Equal("\u2026", TextOf(layout.Lines[^1].Letters));
    }

    // Room for one line, which the first line fills: the ellipsis takes the place of the last letters that it needs,
    // and of a blank before them.
    [Theory]
    [InlineData("wide wide wide wide", "wide wide")]
    [InlineData("wide w wide", "wide w")]
    public void A_cut_line_gives_up_letters_and_blanks_to_its_ellipsis(string text, string firstLine)
    {
        var style = new TextStyle(Typeface.Default, 20, Bold: false, true, Align.Start, Align.Start, false, 100);
        float room = Width(firstLine) + 0.1f;
        string kept = firstLine;
        while (Width(kept + "\u2026") > room || kept.EndsWith(' '))
        {
            kept = kept[..^1];
        }

        var layout = new TextLayout(new TextShape(text, style, new Vector2(20 * room, 30), 0, null), _fonts, Reach);

        Assert.Equal([kept + "\u2026"], layout.Lines.Select(TextOfLine));
        Assert.InRange(layout.Bounds.Width, 0, 20 * room);
    }

    private (TextLayout Layout, long Spelled) Lay(string text, TextStyle style, Vector2 room)
    {
        long before = _fonts.Spelled;
        var layout = new TextLayout(new TextShape(text, style, room, 0, null), _fonts, Reach);
        return (layout, _fonts.Spelled - before);
    }

    private float Width(string text) => text.Sum(letter => _fonts.Spell($"{letter}", Typeface.Default, false).Width);

    private static string Repeat(string piece, int length) =>
        string.Create(length, piece, (span, piece) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = piece[i % piece.Length];
            }
        });

    private static string TextOfLine((List<Letter> Letters, Vector2) line) => TextOf(line.Letters);

    private static string TextOf(List<Letter> line) => string.Concat(line.Select(letter => letter.Text));
}
