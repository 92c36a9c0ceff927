namespace Tickroom.Game;

/// <summary>A switch. Its event carries the new state.</summary>
public interface IGSUIToggleControl : IGSUIControl
{
    event Action<bool>? OnToggleChanged;

    void SetToggle(bool toggle);

    bool GetToggle();
}
