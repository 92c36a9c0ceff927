using System.Text.Encodings.Web;

namespace Tickroom.Boot;

/// <summary>For the SDK's messages, which are put together by hand because their spacing is fixed.</summary>
internal static class JsonText
{
    /// <summary>The value as the content of a JSON string. Addresses and other ordinary text stay unchanged.</summary>
    public static string Escape(string? value) => JavaScriptEncoder.UnsafeRelaxedJsonEscaping.Encode(value ?? "");
}
