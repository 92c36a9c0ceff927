namespace Tickroom.Core;

/// <summary>A position with attached data. It must not move while it is in a <see cref="QuadTree"/>.</summary>
public interface IQuadTreePoint
{
    float X { get; }

    float Y { get; }

    object? ObjectData { get; }
}
