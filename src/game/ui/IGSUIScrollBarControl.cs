namespace Tickroom.Game;

/// <summary>A scroll bar. Its event carries the new value.</summary>
public interface IGSUIScrollBarControl : IGSUIControl
{
    event Action<float>? OnScrollChanged;

    void SetScroll(float scroll);

    float GetScroll();
}
