namespace Tickroom.Engine;

/// <summary>
/// Makes the pointer targets on and below its node a button: a press and a release on it are a click. It tints all
/// that it holds according to its state.
/// </summary>
public sealed class Button : Component
{
    private const float TintRatePerSecond = 24;

    public Button()
    {
    }

    public Button(Action clicked) => Clicked += clicked;

    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    /// <summary>A key that clicks the button as long as nothing covers its centre.</summary>
    public Key? Shortcut { get; set; }

    public Rgba HoverTint { get; set; } = new(1.14f, 1.14f, 1.14f);

    public Rgba PressTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Rgba DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.55f);

    public bool IsHovered { get; internal set; }

    /// <summary>Whether a press began on the button and the pointer is still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether it is running and neither it nor a group above it is switched off for input.</summary>
    public bool CanClick => IsRunning && Interactable && GroupsAllow(Node);

    internal Rgba Tint { get; private set; } = Rgba.White;

    private Rgba WantedTint => !CanClick ? DisabledTint : IsPressed ? PressTint : IsHovered ? HoverTint : Rgba.White;

    /// <summary>Raises <see cref="Clicked"/> as the pointer would, if <see cref="CanClick"/>.</summary>
    public void Click()
    {
        if (CanClick)
        {
            Engine.Invoke(() => EngineLog.GuardEach(Clicked, static handler => handler(), Node));
        }
    }

    protected override void OnEnable()
    {
        IsHovered = IsPressed = false;
        Tint = WantedTint;
    }

    protected override void OnLateFrame() =>
        Tint = Rgba.Lerp(WantedTint, Tint, MathF.Exp(-TintRatePerSecond * Engine.Time.UnscaledDelta));

    private static bool GroupsAllow(Node? node) =>
        node is null
        || (node.Get<FadeGroup>() is not { IsRunning: true, Interactable: false } && GroupsAllow(node.Parent));
}
