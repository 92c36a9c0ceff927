/*
 * Ties data to a position that only derived classes can change once constructed.
 */
namespace Tickroom.Core;

public class QuadTreePoint<T>(float x, float y, T data) : IQuadTreePoint
{
    protected float _x = x;
    protected float _y = y;
    protected T _data = data;

    public float X => _x;

    public float Y => _y;

    public T Data => _data;

    /// <summary>
    /// Boxes a value-type T on each read.
    /// </summary>
    public object? ObjectData => _data;
}
