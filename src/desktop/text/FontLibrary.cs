using System.Text;
using SkiaSharp;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>Finds an installed font for every character, and remembers it, since the search is slow.</summary>
internal sealed class FontLibrary : IDisposable
{
    private const float MeasuringSize = 256;
    private const int MaxRemembered = 50_000;

    private readonly Dictionary<(Typeface, bool Bold), SKTypeface> _faces = [];
    private readonly Dictionary<(Typeface, bool Bold, string Text), Letter> _letters = [];
    private readonly SKFont _font = new() { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None };

    /// <summary>Counts the letters handed out, for a measure of the work that a text costs.</summary>
    public long Spelled { get; private set; }

    /// <summary>One letter: a text element, as a reader sees one character.</summary>
    public Letter Spell(string element, Typeface typeface, bool bold)
    {
        if (_letters.Count > MaxRemembered)
        {
            _letters.Clear();
        }

        Spelled++;
        if (!_letters.TryGetValue((typeface, bold, element), out Letter letter))
        {
            _letters[(typeface, bold, element)] = letter = Measure(element, typeface, bold);
        }

        return letter;
    }

    /// <summary>The one font object, set up for a face; good until the next call.</summary>
    public SKFont Font(SKTypeface face, float size, bool bold)
    {
        (_font.Typeface, _font.Size, _font.Embolden) = (face, size, bold && !face.IsBold);
        return _font;
    }

    public void Dispose() => _font.Dispose();

    private Letter Measure(string element, Typeface typeface, bool bold)
    {
        // Half a surrogate pair becomes the replacement character, and a control character a blank.
        Rune.DecodeFromUtf16(element, out Rune first, out _);
        string text = Rune.IsControl(first) ? " " : string.Concat(element.EnumerateRunes());
        SKFontStyle style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        if (!_faces.TryGetValue((typeface, bold), out SKTypeface? face))
        {
            string? family = typeface.Families.Intersect(SKFontManager.Default.FontFamilies).FirstOrDefault();
            _faces[(typeface, bold)] = face = SKTypeface.FromFamilyName(family, style) ?? SKTypeface.Default;
        }

        if (!Font(face, MeasuringSize, bold).ContainsGlyphs(text))
        {
            face = SKFontManager.Default.MatchCharacter(null, style, [typeface.Language], first.Value) ?? face;
        }

        return new Letter(text, face, Font(face, MeasuringSize, bold).MeasureText(text) / MeasuringSize);
    }
}
