using System.Globalization;

namespace Tickroom.Boot;

/// <summary>
/// The boot's texts. Each has a key and a built-in English text, which the start-up configuration may replace for
/// each language. Main thread only.
/// </summary>
public static class PreloadI18n
{
    internal const string English = "en";
    internal const string TraditionalChinese = "zh-TW";

    private static Dictionary<string, string> _current = [];
    private static Dictionary<string, string> _fallbackEn = [];

    /// <summary>Raised at the end of <see cref="Initialize"/>.</summary>
    public static event Action? LanguageChanged;

    /// <summary>Takes the language's table and the English one from the configuration's "lang" object.</summary>
    public static void Initialize(string? langCode, string? remoteConfigJson)
    {
        string root = LangTableReader.ExtractLangRootJson(remoteConfigJson);
        _current = LangTableReader.ParseLangTable(root, NormalizeLangCode(langCode));
        _fallbackEn = LangTableReader.ParseLangTable(root, English);
        LanguageChanged?.Invoke();
    }

    /// <summary>The first that is not empty of: the language's text, the English one, the default, the key.</summary>
    public static string T(string key, string? defaultValue) =>
        NonEmpty(_current.GetValueOrDefault(key))
        ?? NonEmpty(_fallbackEn.GetValueOrDefault(key))
        ?? NonEmpty(defaultValue)
        ?? key;

    /// <summary>The text of <see cref="T"/> with its placeholders filled, or as it is when they do not fit.</summary>
    public static string F(string key, string? defaultValue, params object?[]? args)
    {
        string text = T(key, defaultValue);
        try
        {
            return args is null or [] ? text : string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    internal static string NormalizeLangCode(string? code) =>
        code?.ToLowerInvariant() is "zh" or "zh-cn" or "zh-hans" or "zh-tw" ? TraditionalChinese : English;

    private static string? NonEmpty(string? text) => text == "" ? null : text;
}
