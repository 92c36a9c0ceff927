using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>A text that is shown.</summary>
public interface IGSUILabelControl : IGSUIControl
{
    void SetText(string text);

    string GetText();

    int GetTextLength();

    void SetFont(string fontName);

    string GetFont();

    void SetFontSize(int fontSize);

    int GetFontSize();

    void SetTextColor(Color color);

    Color GetTextColor();

    void SetBackgroundColor(Color color);

    Color GetBackgroundColor();

    void SetAlignment(int alignment);

    int GetAlignment();

    void SetLineHeight(int lineHeight);

    int GetLineHeight();

    void SetLineSpacing(int lineSpacing);

    int GetLineSpacing();

    void SetWordSpacing(int wordSpacing);

    int GetWordSpacing();

    void SetTextWrap(bool textWrap);

    bool GetTextWrap();
}
