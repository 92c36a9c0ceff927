using System.Text.Json;

namespace Tickroom.Engine;

/// <summary>Reads the JSON files that come from the asset server, in which every member is required.</summary>
internal static class AssetJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    public static T Read<T>(byte[] content, string what)
    {
        try
        {
            // Through a stream, which skips a byte-order mark.
            return JsonSerializer.Deserialize<T>(new MemoryStream(content), Options) ?? throw new JsonException("null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The {what} is malformed: {e.Message}", e);
        }
    }
}
