namespace Tickroom.Engine;

/// <summary>Everything but the text and its colours that decides how a label is set.</summary>
public readonly record struct TextStyle(Typeface Font, float Size, bool Bold, bool Wrap, Align AlignX, Align AlignY);
