using System.Text.Json;

namespace Tickroom.Core;

/// <summary>Objects as JSON: public fields and properties under their own names.</summary>
public static class JsonUtil
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, Options);

    /// <summary>
    /// Members that the text lacks keep their defaults, and names that the type lacks are skipped.
    /// No text, or a blank one, yields no object.
    /// </summary>
    /// <exception cref="JsonException">The text is malformed, or a value does not fit its member.</exception>
    public static T? FromJson<T>(string? json) =>
        string.IsNullOrWhiteSpace(json) ? default : JsonSerializer.Deserialize<T>(json, Options);
}
