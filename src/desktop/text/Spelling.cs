using System.Globalization;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>
/// The letters of one paragraph, spelled only as far as the layout asks for them, and never more than a budget: so a
/// long text costs what is shown of it, not what it holds.
/// </summary>
internal sealed class Spelling
{
    // In UTF-16 units. Marks may follow a letter without end and still make one letter; none that a script or an emoji
    // needs comes near this, so a longer one cannot be shown and the text is cut before it.
    private const int MaxLetterLength = 64;

    private readonly string _text;
    private readonly int _end;
    private readonly Typeface _typeface;
    private readonly bool _bold;
    private readonly FontLibrary? _fonts;
    private readonly int _budget;
    private int _at;
    private bool _overlong;

    /// <param name="start">Where the paragraph begins; it ends before <paramref name="end"/>.</param>
    /// <param name="budget">The most letters that it spells; the rest of the paragraph counts as cut.</param>
    public Spelling(string text, int start, int end, Typeface typeface, bool bold, FontLibrary fonts, int budget)
    {
        (_text, _at, _end, _typeface, _bold, _fonts, _budget) = (text, start, end, typeface, bold, fonts, budget);
    }

    /// <summary>A paragraph whose letters are all known already.</summary>
    public Spelling(List<Letter> letters)
    {
        (_text, _typeface, Letters, _budget) = ("", Typeface.Default, letters, letters.Count);
    }

    /// <summary>The letters spelled so far, in order.</summary>
    public List<Letter> Letters { get; } = [];

    /// <summary>
    /// Whether letters of the paragraph were left unspelled, because the budget ran out or a letter was too long.
    /// </summary>
    public bool Cut => _overlong || (Letters.Count == _budget && _at < _end);

    /// <summary>Whether the paragraph has a letter at <paramref name="index"/>, spelling up to it if need be.</summary>
    public bool Has(int index)
    {
        while (Letters.Count <= index && Letters.Count < _budget && _at < _end && !_overlong)
        {
            // Looked for within one unit more than a letter may hold, so that an endless one costs no more.
            var ahead = _text.AsSpan(_at, Math.Min(_end - _at, MaxLetterLength + 1));
            int length = StringInfo.GetNextTextElementLength(ahead);
            if (length > MaxLetterLength)
            {
                _overlong = true;
                break;
            }

            Letters.Add(_fonts!.Spell(_text.Substring(_at, length), _typeface, _bold));
            _at += length;
        }

        return index < Letters.Count;
    }
}
