namespace Tickroom.Engine;

/// <summary>Everything but the text and its colours that decides how a label is set.</summary>
/// <param name="Overflow">Whether lines may run on below the rectangle; see <see cref="Label.Overflow"/>.</param>
/// <param name="MaxLetters">The most letters shown; see <see cref="Label.MaxLetters"/>.</param>
public readonly record struct TextStyle(
    Typeface Font, float Size, bool Bold, bool Wrap, Align AlignX, Align AlignY, bool Overflow, int MaxLetters);
