using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Desktop.Tests;

public sealed class TextTests : IDisposable
{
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

        Assert.Equal(lines, string.Join('|', LineBreaker.Break(letters, width).Select(TextOf)));
    }

    [Fact]
    public void A_font_stands_in_for_missing_characters_and_broken_text_does_no_harm()
    {
        List<Letter> letters = _fonts.Spell("a繁\t\uD800", new Typeface("No such font", "DejaVu Sans"), bold: false);

        Assert.Equal("a繁 \uFFFD", TextOf(letters));
        Assert.Contains("TC", letters[1].Face.FamilyName);
        Assert.Equal(1, letters[1].Width, 0.01);
    }

    // Two lines, the wider one of two ems, in a rectangle of 100 by 100 at size 20.
    [Theory]
    [InlineData(Align.Start, Align.End, 0, 46)]
    [InlineData(Align.Center, Align.Center, 30, 23)]
    [InlineData(Align.End, Align.Start, 60, 0)]
    public void Lines_are_aligned_in_the_rectangle(Align across, Align down, float x, float y)
    {
        var style = new TextStyle(Typeface.Default, 20, Bold: false, Wrap: true, across, down);

        var layout = new TextLayout(new TextShape("通知\r\n一", style, new Vector2(100), 0, null), _fonts);

        Assert.Equal(["通知", "一"], layout.Lines.Select(line => TextOf(line.Letters)));
        Assert.Equal(new Vector2(x, y), Vector2.Round(layout.Bounds.Min));
        Assert.Equal(x * 4 / 3, layout.Lines[1].Origin.X, 0.1);
    }

    private static string TextOf(List<Letter> line) => string.Concat(line.Select(letter => letter.Text));
}
