namespace Tickroom.Engine;

/// <summary>A font of the system. Characters that it lacks are taken from another.</summary>
/// <param name="families">Family names, best first; the first that is installed is used.</param>
public sealed class Typeface(params string[] families)
{
    public static Typeface Default { get; } = new("Noto Sans", "Noto Sans CJK TC", "Segoe UI", "Helvetica Neue");

    public IReadOnlyList<string> Families { get; } = families;

    /// <summary>The language whose character forms are wanted from a font that stands in.</summary>
    public string Language { get; init; } = "zh-TW";

    /// <summary>The font's own material, for the labels that have none of theirs.</summary>
    public Material Material { get; init; } = new();
}
