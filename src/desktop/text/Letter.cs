using SkiaSharp;

namespace Tickroom.Desktop;

/// <summary>What a reader sees as one character, with the font that has it and its width in ems.</summary>
internal readonly record struct Letter(string Text, SKTypeface Face, float Width);
