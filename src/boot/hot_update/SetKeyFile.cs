namespace Tickroom.Boot;

/// <summary>The small file that says which module set is current.</summary>
/// <param name="Key">Names the set; only ever compared as text.</param>
/// <param name="CompatibleVersion">The app version that the set needs; empty when any will do.</param>
internal sealed record SetKeyFile(string Text, string Key, string CompatibleVersion)
{
    public static SetKeyFile Parse(string text)
    {
        string[] lines = text.Split('\n', 3, StringSplitOptions.TrimEntries);
        return new SetKeyFile(text, lines[0], lines.ElementAtOrDefault(1) ?? "");
    }
}
