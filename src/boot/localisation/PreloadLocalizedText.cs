using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Gives the label on its node a Traditional Chinese font while that is the language.</summary>
public sealed class PreloadLocalizedText : Component
{
    private Label? _text;
    private Typeface? _defaultFont;
    private Material? _defaultFontSharedMaterial;

    public Typeface? traditionalChineseFont { get; set; }

    /// <summary>Null for the font's own material.</summary>
    public Material? traditionalChineseFontMaterial { get; set; }

    /// <summary>Whether the other languages get <see cref="fontMaterial"/> in place of the label's own.</summary>
    public bool overrideFontMaterial { get; set; }

    public Material? fontMaterial { get; set; }

    /// <summary>Refreshes every instance, those on inactive nodes too.</summary>
    public static void RefreshAllInScene()
    {
        foreach (var text in GameEngine.Current.Scene.FindAll<PreloadLocalizedText>(includeInactive: true))
        {
            text.Refresh();
        }
    }

    public void Refresh()
    {
        CaptureDefaultFontAndMaterials();
        if (_text is not null && _defaultFont is not null)
        {
            ApplyFont(_text, _defaultFont);
        }
    }

    protected override void OnWake() => CaptureDefaultFontAndMaterials();

    protected override void OnEnable()
    {
        PreloadI18n.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => PreloadI18n.LanguageChanged -= Refresh;

    private void CaptureDefaultFontAndMaterials()
    {
        _text ??= Node.Get<Label>();
        if (_text is not null && _defaultFont is null)
        {
            _defaultFont = _text.Font;
            _defaultFontSharedMaterial = _text.Material;
        }
    }

    private void ApplyFont(Label text, Typeface defaultFont)
    {
        if (traditionalChineseFont is not null
            && Loader.CurrentLangCode.Equals(PreloadI18n.TraditionalChinese, StringComparison.OrdinalIgnoreCase))
        {
            text.Font = traditionalChineseFont;
            text.Material = traditionalChineseFontMaterial ?? traditionalChineseFont.Material;
        }
        else
        {
            text.Font = defaultFont;
            text.Material = (overrideFontMaterial ? fontMaterial : null) ?? _defaultFontSharedMaterial;
        }
    }
}
