using System.Buffers;
using System.Text;

namespace Tickroom.Boot;

/// <summary>For the SDK's messages, which are put together by hand because their spacing is fixed.</summary>
internal static class JsonText
{
    /// <summary>The printable ASCII characters that need no escape, which most values hold alone.</summary>
    private static readonly SearchValues<char> Plain = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    /// <summary>
    /// The value as the content of a JSON string. Backslash, double quote and control characters are escaped; every
    /// other character goes as it is, letters of any script and emoji alike. A lone surrogate, which no text encoding
    /// can carry, is written as \uXXXX so that it reaches the SDK rather than being lost on the way.
    /// </summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value) || !value.AsSpan().ContainsAnyExcept(Plain))
        {
            return value ?? "";
        }

        var text = new StringBuilder(value.Length + 16);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                text.Append(c).Append(value[++i]);
                continue;
            }

            _ = c switch
            {
                '"' => text.Append("\\\""),
                '\\' => text.Append(@"\\"),
                '\b' => text.Append(@"\b"),
                '\f' => text.Append(@"\f"),
                '\n' => text.Append(@"\n"),
                '\r' => text.Append(@"\r"),
                '\t' => text.Append(@"\t"),
                _ when char.IsControl(c) || char.IsSurrogate(c) => text.Append(@"\u").Append(((int)c).ToString("X4")),
                _ => text.Append(c),
            };
        }

        return text.ToString();
    }
}
