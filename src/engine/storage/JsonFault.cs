using System.Text.Json;

namespace Tickroom.Engine;

/// <summary>For the log lines about JSON that may hold a secret.</summary>
public static class JsonFault
{
    /// <summary>Says only where the fault is. The parser's own message can quote all the text that follows.</summary>
    public static string Describe(JsonException error) =>
        $"unexpected content at line {error.LineNumber + 1}, byte {error.BytePositionInLine + 1}";
}
