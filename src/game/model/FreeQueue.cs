/*
 * Bounds how many freed objects wait for reuse and deletes the overflow.
 */
namespace Tickroom.Game;

/// <summary>The freed objects of a pool, oldest first.</summary>
internal sealed class FreeQueue<T>(uint capacity)
    where T : Destroyable
{
    private readonly Queue<T> _objects = new();

    public bool IsEmpty => _objects.Count == 0;

    /// <summary>
    /// Throws when empty, so callers check IsEmpty first.
    /// </summary>
    public T Take() => _objects.Dequeue();

    public void KeepOrDelete(T obj)
    {
        // At capacity 2, a third waiting object is deleted; 0 keeps none.
        if (_objects.Count < capacity)
        {
            _objects.Enqueue(obj);
            obj.OnFree();
        }
        else
        {
            obj.OnDelete();
        }
    }
}
