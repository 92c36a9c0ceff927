/*
 * Adapts a scene node to the framework's control interface, converting vectors and colours between
 * the two. Init must run first, since it creates the node that the other members work on. Alpha
 * and visibility are remembered here and reach the node together, through Fade.
 */
using Tickroom.Core;
using Tickroom.Engine;
using Tickroom.Game;

namespace Tickroom.Sample.Client;

/// <summary>The registry's plain control: a node of the scene, which fills its parent until it is placed.</summary>
internal class Control : IGSUIControl
{
    public const string Type = "Container";

    private readonly List<IGSUIControl> _children = [];
    private float _alpha = 1;
    private bool _visible = true;

    public Node Node { get; private set; } = null!;

    /// <summary>
    /// Virtual, so a derived control reports its own type even through a base reference.
    /// </summary>
    public virtual string TypeName => Type;

    public string Name => Node.Name;

    public virtual void Init(string name) => Node = GameEngine.Current.Scene.Add(name).Stretch();

    public void SetPosition(Vector2 pos) => Node.Position = pos.ToEngine();

    public Vector2 GetPosition() => Node.Position.ToCore();

    public void SetSize(Vector2 size) => Node.Size = size.ToEngine();

    public Vector2 GetSize() => Node.Size.ToCore();

    public void SetRotation(float rotation) => Node.Rotation = rotation;

    public float GetRotation() => Node.Rotation;

    public void SetScale(Vector2 scale) => Node.Scale = scale.ToEngine();

    public Vector2 GetScale() => Node.Scale.ToCore();

    /// <summary>Colours what the control itself draws, if it draws anything.</summary>
    public void SetColor(Color color) => Node.Get<Visual>()?.Color = color.ToEngine();

    public Color GetColor() => (Node.Get<Visual>()?.Color ?? Rgba.Clear).ToCore();

    public void SetAlpha(float alpha) => Fade(alpha, _visible);

    public float GetAlpha() => _alpha;

    public void SetVisible(bool visible) => Fade(_alpha, visible);

    public bool GetVisible() => _visible;

    public void SetActive(bool active) => Node.Active = active;

    public bool GetActive() => Node.Active;

    public void Destroy() => Node.Destroy();

    public int GetChildCount() => _children.Count;

    /// <summary>
    /// Null for an index outside the list, negative ones included.
    /// </summary>
    public IGSUIControl? GetChild(int index) => _children.ElementAtOrDefault(index);

    /// <summary>
    /// The child must be a Control that has been through Init, because its node moves under this
    /// one.
    /// </summary>
    public void AddChild(IGSUIControl child)
    {
        _children.Add(child);
        ((Control)child).Node.MoveTo(Node);
    }

    public void RemoveChild(IGSUIControl child)
    {
        // A control that is not in the list keeps its node where it is.
        if (_children.Remove(child))
        {
            ((Control)child).Node.MoveTo(null);
        }
    }

    /// <summary>
    /// Hiding keeps the alpha: after SetAlpha(0.5) and SetVisible(false) the opacity is 0 but
    /// GetAlpha still gives 0.5, which SetVisible(true) restores.
    /// </summary>
    private void Fade(float alpha, bool visible)
    {
        (_alpha, _visible) = (alpha, visible);
        FadeGroup group = Node.GetOrAdd<FadeGroup>();
        (group.Opacity, group.Interactable) = (visible ? alpha : 0, visible);
    }
}
