namespace Tickroom.Engine;

/// <summary>
/// A component that has a say in the material with which a <see cref="Visual"/> on its node is drawn.
/// </summary>
public interface IMaterialHook
{
    /// <summary>Asked at every draw while the component is enabled; several hooks are chained in their order.</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
