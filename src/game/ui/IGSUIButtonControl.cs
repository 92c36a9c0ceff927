namespace Tickroom.Game;

/// <summary>A button.</summary>
public interface IGSUIButtonControl : IGSUIControl
{
    event Action? OnClick;

    event Action? OnHover;

    event Action? OnLeave;
}
