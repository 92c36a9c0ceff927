using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>A surface on which other controls stand.</summary>
public interface IGSUIPanelControl : IGSUIControl
{
    void SetPanelType(string panelType);

    string GetPanelType();

    void SetPanelSize(Vector2 size);

    Vector2 GetPanelSize();
}
