namespace Tickroom.Engine;

/// <summary>Fades its node and all below it, and can take them out of pointer input. Nested groups combine.</summary>
public sealed class FadeGroup : Component
{
    public float Opacity { get; set => field = Math.Clamp(value, 0, 1); } = 1;

    /// <summary>When false, the pointer passes through the whole group.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>When false, the group's buttons cannot be pressed.</summary>
    public bool Interactable { get; set; } = true;
}
