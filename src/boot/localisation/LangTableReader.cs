using System.Globalization;
using System.Text;

namespace Tickroom.Boot;

/// <summary>
/// Finds the text tables in the start-up configuration. It searches the text instead of parsing it, so that a slip
/// anywhere in a hand-edited file costs only the texts that come after it in the same table.
/// </summary>
internal static class LangTableReader
{
    /// <summary>The "lang" object's text, or the empty string.</summary>
    public static string ExtractLangRootJson(string? configJson) =>
        TryExtractObjectByKey(configJson ?? "", "lang", out string root) ? root : "";

    public static Dictionary<string, string> ParseLangTable(string rootJson, string langCode) =>
        TryExtractObjectByKey(rootJson, langCode, out string table) ? ParseFlatStringObject(table) : [];

    private static bool TryExtractObjectByKey(string json, string key, out string objectJson)
    {
        objectJson = "";
        int keyAt = json.IndexOf($"\"{key}\"", StringComparison.Ordinal);
        int colonAt = keyAt < 0 ? -1 : json.IndexOf(':', keyAt + key.Length + 2);
        ReadOnlySpan<char> start = json.AsSpan(colonAt + 1).TrimStart();
        if (colonAt < 0 || !start.StartsWith('{'))
        {
            return false;
        }

        int depth = 0;
        ReadOnlySpan<char> rest = start;
        while (!rest.IsEmpty)
        {
            if (rest[0] == '"')
            {
                if (!TryReadJsonString(ref rest, out _))
                {
                    return false;
                }

                continue;
            }

            depth += rest[0] switch { '{' => 1, '}' => -1, _ => 0 };
            rest = rest[1..];
            if (depth == 0)
            {
                objectJson = start[..^rest.Length].ToString();
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads members up to the first whose value is no string. The commas between them are optional.</summary>
    private static Dictionary<string, string> ParseFlatStringObject(string objectJson)
    {
        var table = new Dictionary<string, string>();
        ReadOnlySpan<char> rest = objectJson.AsSpan(1);
        while (TryReadJsonString(ref rest, out string name)
            && TrySkip(ref rest, ':')
            && TryReadJsonString(ref rest, out string value))
        {
            table[name] = value;
            TrySkip(ref rest, ',');
        }

        return table;
    }

    private static bool TrySkip(ref ReadOnlySpan<char> rest, char expected)
    {
        rest = rest.TrimStart();
        bool found = rest.StartsWith(expected);
        rest = found ? rest[1..] : rest;
        return found;
    }

    private static bool TryReadJsonString(ref ReadOnlySpan<char> rest, out string value)
    {
        value = "";
        if (!TrySkip(ref rest, '"'))
        {
            return false;
        }

        var text = new StringBuilder();
        while (!rest.IsEmpty)
        {
            char next = rest[0];
            rest = rest[1..];
            if (next == '"')
            {
                value = text.ToString();
                return true;
            }

            text.Append(next == '\\' && !rest.IsEmpty ? ReadEscape(ref rest) : next);
        }

        return false;
    }

    private static char ReadEscape(ref ReadOnlySpan<char> rest)
    {
        char escape = rest[0];
        rest = rest[1..];
        if (escape == 'u' && rest.Length >= 4
            && ushort.TryParse(rest[..4], NumberStyles.AllowHexSpecifier, null, out ushort code))
        {
            rest = rest[4..];
            return (char)code;
        }

        return escape switch { 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => escape };
    }
}
