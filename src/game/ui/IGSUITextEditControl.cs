namespace Tickroom.Game;

/// <summary>A text that the player edits. Each event carries the text.</summary>
public interface IGSUITextEditControl : IGSUILabelControl
{
    event Action<string>? OnTextChanged;

    event Action<string>? OnTextEnter;

    event Action<string>? OnTextExit;

    void SetMaxLength(int maxLength);

    int GetMaxLength();

    void SetSelectable(bool selectable);

    bool GetSelectable();

    void SetPasswordMode(bool passwordMode);

    bool GetPasswordMode();

    void SetSelection(int start, int length);

    void GetSelection(out int start, out int length);
}
