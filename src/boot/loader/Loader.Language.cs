using Tickroom.Engine;

namespace Tickroom.Boot;

public sealed partial class Loader
{
    public const string SettingsLangKey = "app.lang";

    /// <summary>The language of the run: "en" or "zh-TW".</summary>
    public static string CurrentLangCode { get; set; } = PreloadI18n.English;

    /// <summary>Takes the stored language, or else the device's, which is then stored.</summary>
    public static void EnsureStartupLanguage()
    {
        StoredSettings settings = GameEngine.Current.Settings;
        if (!TryNormalizeLangCode(settings.GetString(SettingsLangKey), out string code))
        {
            code = GetSystemDefaultLangCode();
            settings.Set(SettingsLangKey, code);
            settings.Save();
        }

        CurrentLangCode = code;
    }

    /// <summary>False, with "en", for a code that names neither English nor Chinese.</summary>
    public static bool TryNormalizeLangCode(string? code, out string normalized)
    {
        normalized = PreloadI18n.NormalizeLangCode(code);
        return normalized != PreloadI18n.English || normalized.Equals(code, StringComparison.OrdinalIgnoreCase);
    }

    public static string GetSystemDefaultLangCode() =>
        PreloadI18n.NormalizeLangCode(GameEngine.Current.App.SystemLanguage.Split('-')[0]);

    /// <summary>The few texts that must exist before the configuration has arrived; empty for any other key.</summary>
    public static string GetShowText(string key)
    {
        (string english, string chinese) = key switch
        {
            "CheckingUpdate" => ("Checking Update ...", "檢查更新中 ..."),
            "Notice" => ("Notice", "通知"),
            "NetworkError" => ("Network error, would you like to retry?", "網絡錯誤，是否重試？"),
            "Retry" => ("Retry", "重試"),
            _ => ("", ""),
        };
        return CurrentLangCode == PreloadI18n.TraditionalChinese ? chinese : english;
    }
}
