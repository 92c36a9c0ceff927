using System.Diagnostics.CodeAnalysis;

namespace Tickroom.Engine;

/// <summary>A piece of UI: it is drawn with one material and can catch the pointer.</summary>
public abstract class Visual : Drawable
{
    private static readonly Material Plain = new();

    private Material? _material;

    private protected Visual()
    {
    }

    /// <summary>Whether its rectangle catches the pointer, which then reaches nothing behind it.</summary>
    public bool PointerTarget { get; set; } = true;

    /// <summary>
    /// The material that was assigned, which others may share; without one, a copy of the default that belongs to
    /// this visual alone. Assigning null goes back to the default.
    /// </summary>
    [AllowNull]
    public Material Material
    {
        get => _material ??= DefaultMaterial.Copy();
        set => _material = value;
    }

    private protected virtual Material DefaultMaterial => Plain;

    private protected Brush BrushFor(in Placed place)
    {
        Material? material = _material;
        for (int i = 0; i < Node.Components.Count; i++)
        {
            if (Node.Components[i] is IMaterialHook hook and Component { IsRunning: true })
            {
                material = hook.GetModifiedMaterial(material ?? Material);
            }
        }

        return BrushFor(place, Look.Of(material ?? DefaultMaterial));
    }
}
