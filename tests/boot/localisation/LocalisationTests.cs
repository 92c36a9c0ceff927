/*
 * Checks how boot code picks the text it shows: PreloadI18n reads texts from a configuration
 * string, Loader settles the language from the settings and the device, and PreloadLocalizedText
 * changes a label's font to suit. The language and the texts are held in statics, so Dispose
 * resets them after every case; otherwise one case's language would leak into the next. The tests
 * that need settings or a scene build a HeadlessHost of their own.
 */
using System.Text.Json;
using CsCheck;
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

public sealed class LocalisationTests : IDisposable
{
    public void Dispose() => BootStatics.Reset();

    [Theory]
    [InlineData("""{"lang":{"en":{"k":"E"},"zh-TW":{"k":"中"}}}""", "中")]
    [InlineData("""{"lang":{"en":{"k":"E"},"zh-TW":{"k":""}}}""", "E")]
    [InlineData("""{"lang":{"en":{"k":""}}}""", "built in")]
    [InlineData("""{"lang":{"en":{"K":"E"}}}""", "built in")]
    [InlineData("""{"lang":"en","en":{"k":"E"}}""", "built in")]
    [InlineData("""{"lang":{"en":{"k":"E"}""", "built in")]
    [InlineData("""{"lang":{"en":{"k":"E","n":5,"k":"after the number"}}}""", "E")]
    [InlineData("""{"lang":{"en":{"k":"first","k":"later"}}}""", "later")]
    [InlineData("""not json "lang" : { "en" : { "a":"}\"{" "k" : "E" , } }""", "E")]
    [InlineData("""{"lang":{"en":{"k":"\u901a\u77E5 \ud83d\ude00 \n\/\q\u12"}}}""", "通知 😀 \n/qu12")]
    public void Text_comes_from_the_language_then_english_then_the_code(string config, string text)
    {
        PreloadI18n.Initialize("ZH-hans", config);

        Assert.Equal(text, PreloadI18n.T("k", "built in"));
        // With no entry and an empty default, the key itself is returned.
        Assert.Equal("other", PreloadI18n.T("other", ""));
    }

    [Fact]
    public void Any_text_that_a_json_writer_escapes_is_read_back_and_no_cut_of_it_throws() =>
        Gen.Select(Gen.String[Gen.Char["a\"\\{}:,\n\t u通\u0001"], 1, 20], Gen.Int[0, 100]).ForAll((text, cut) =>
        {
            // Texts have at least one character, because an empty value would fall through to the
            // default.
            string config = JsonSerializer.Serialize(new { lang = new { en = new { k = text } } });

            // The remainder keeps the cut inside the string. Both damaged forms only have to be
            // survived; the whole one comes last, so that it must replace whatever they left
            // behind.
            PreloadI18n.Initialize("en", config.Remove(cut % config.Length, 1));
            PreloadI18n.Initialize("en", config[..(cut % config.Length)]);
            PreloadI18n.Initialize("en", config);

            Assert.Equal(text, PreloadI18n.T("k", null));
        });

    [Fact]
    public void Format_that_does_not_fit_is_shown_as_it_is()
    {
        Assert.Equal("1.5 of 2", PreloadI18n.F("k", "{0:0.##} of {1}", 1.5, 2));
        // Without arguments the text skips formatting, which would have turned the doubled braces
        // into single ones.
        Assert.Equal("{{0}}", PreloadI18n.F("k", "{{0}}"));
        Assert.Equal("{0} {1}", PreloadI18n.F("k", "{0} {1}", "one"));
    }

    /// <summary>
    /// A stored language that is not supported, such as "fr", is overwritten by the device's. A
    /// supported one keeps its stored spelling, while the current code is normalised: "EN" stays in
    /// the file and "en" is used.
    /// </summary>
    [Theory]
    [InlineData(null, "zh-Hans-CN", "zh-TW", "zh-TW", "重試")]
    [InlineData(null, "fr-FR", "en", "en", "Retry")]
    [InlineData("fr", "zh-HK", "zh-TW", "zh-TW", "重試")]
    [InlineData("zh-CN", "en-GB", "zh-TW", "zh-CN", "重試")]
    [InlineData("EN", "zh-TW", "en", "EN", "Retry")]
    public void Language_is_the_stored_one_or_else_the_devices(
        string? stored, string device, string language, string storedAfter, string retry)
    {
        using var data = new TempFolder();
        File.WriteAllText(data["settings.json"], $$"""{"app.lang":{{JsonSerializer.Serialize(stored)}}}""");
        using var host = new HeadlessHost(app: new AppInfo(data.Path) { SystemLanguage = device });

        Loader.EnsureStartupLanguage();

        Assert.Equal(language, Loader.CurrentLangCode);
        // Read through a new StoredSettings, so the value must have reached the disk and not just
        // memory.
        Assert.Equal(storedAfter, new StoredSettings(data["settings.json"]).GetString("app.lang"));
        Assert.Equal(retry, Loader.GetShowText("Retry"));
    }

    [Fact]
    public void Label_follows_the_language_and_returns_to_its_own_font()
    {
        using var host = new HeadlessHost();
        Typeface latin = new("Latin"), chinese = new("Chinese");
        var outlined = new Material();
        Node node = host.Scene.Add("Text");
        Label label = node.Add(new Label { Font = latin, Material = outlined });
        node.Add(new PreloadLocalizedText { traditionalChineseFont = chinese });

        Loader.CurrentLangCode = "zh-TW";
        PreloadI18n.Initialize("zh-TW", null);
        // No refresh was asked for, so Initialize itself must update labels. The material has to
        // change along with the font.
        Assert.Equal((chinese, chinese.Material), (label.Font, label.Material));

        // The refresh must also reach inactive nodes, or a hidden label would reappear in the
        // wrong font.
        node.Active = false;
        Loader.CurrentLangCode = "en";
        PreloadLocalizedText.RefreshAllInScene();
        Assert.Equal((latin, outlined), (label.Font, label.Material));
    }
}
