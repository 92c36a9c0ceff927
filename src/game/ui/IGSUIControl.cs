using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>A control, as the game module implements it over its own UI toolkit.</summary>
public interface IGSUIControl
{
    /// <summary>The name under which the control's factory is registered.</summary>
    string TypeName { get; }

    string Name { get; }

    /// <summary>Called once, right after the factory has made the control.</summary>
    void Init(string name);

    void SetPosition(Vector2 pos);

    Vector2 GetPosition();

    void SetSize(Vector2 size);

    Vector2 GetSize();

    void SetRotation(float rotation);

    float GetRotation();

    void SetScale(Vector2 scale);

    Vector2 GetScale();

    void SetColor(Color color);

    Color GetColor();

    void SetAlpha(float alpha);

    float GetAlpha();

    void SetVisible(bool visible);

    bool GetVisible();

    void SetActive(bool active);

    bool GetActive();

    void Destroy();

    int GetChildCount();

    IGSUIControl? GetChild(int index);

    /// <summary>Adds a last child, which is in front of the others.</summary>
    void AddChild(IGSUIControl child);

    void RemoveChild(IGSUIControl child);
}
