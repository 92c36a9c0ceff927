namespace Tickroom.Engine;

/// <summary>Cuts off what its node's children draw outside the node's rectangle, which is taken as upright.</summary>
public sealed class ClipArea : Component;
