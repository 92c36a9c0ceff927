namespace Tickroom.Boot;

/// <summary>The small file that says which module set is current.</summary>
/// <param name="Key">
/// Names the set by the MD5 of its file list, in hexadecimal of either case. A key of another form is only ever
/// compared as text.
/// </param>
/// <param name="CompatibleVersion">The app version that the set needs; empty when any will do.</param>
internal sealed record SetKeyFile(string Text, string Key, string CompatibleVersion)
{
    public static SetKeyFile Parse(string text)
    {
        string[] lines = text.Split('\n', 3, StringSplitOptions.TrimEntries);
        return new SetKeyFile(text, lines[0], lines.ElementAtOrDefault(1) ?? "");
    }

    /// <summary>
    /// Whether the list, as its bytes came, can be the one that the key names: false when the key has the form of an
    /// MD5 and the list has another. A list that is out before its key, or a set published and taken back during an
    /// update, would otherwise be installed under another set's key.
    /// </summary>
    public bool Names(byte[] list) =>
        Key.Length != 32
        || !Key.All(char.IsAsciiHexDigit)
        || Key.Equals(FileInfo.Md5Of(list), StringComparison.OrdinalIgnoreCase);
}
