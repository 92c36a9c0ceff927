namespace Tickroom.Game;

/// <summary>Keeps up to <paramref name="maxFreeObjCount"/> freed objects for reuse. For one thread.</summary>
public class GameObjectPool<T>(uint maxFreeObjCount)
    where T : Destroyable, new()
{
    private readonly FreeQueue<T> _freeQueue = new(maxFreeObjCount);

    /// <summary>The object freed longest ago, just as it was left, or else a new one.</summary>
    public T newObject() => _freeQueue.IsEmpty ? new T() : _freeQueue.Take();

    /// <summary>Frees the object and keeps it, or deletes it when the pool is full.</summary>
    public void freeObject(T t) => _freeQueue.KeepOrDelete(t);
}
