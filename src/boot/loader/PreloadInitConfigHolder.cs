using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Carries the start-up configuration into the main scene, on a node that survives scene loads.</summary>
public sealed class PreloadInitConfigHolder : Component
{
    public InitConfig? Config { get; set; }
}
