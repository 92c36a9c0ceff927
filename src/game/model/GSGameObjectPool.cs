namespace Tickroom.Game;

/// <summary>
/// Makes the objects of one type in one game, and keeps up to <paramref name="maxFreeObjCount"/> freed ones for reuse.
/// A reused object has a fresh ID and its old presentation object.
/// </summary>
public class GSGameObjectPool<T>(uint maxFreeObjCount, GSGame game, uint objType)
    where T : GSGameObject
{
    private readonly FreeQueue<T> _freeQueue = new(maxFreeObjCount);

    /// <summary>The object freed longest ago, or else what <see cref="GSGame.CreateGameObject"/> gives.</summary>
    /// <remarks>
    /// An ID that is in use is logged, and its live object is never replaced. A freed object then stays in the pool
    /// and the result is null. With none to reuse the result is the game's: the live object itself, not a new one.
    /// </remarks>
    public T? newObject() => _freeQueue.IsEmpty
        ? game.CreateGameObject(objType) as T
        : Reuse(game.AllocObjID(objType), nameof(GSGame.CreateGameObject));

    /// <summary>As <see cref="newObject"/>, for an object whose ID another peer chose.</summary>
    public T? newObjectByID(uint objID) => _freeQueue.IsEmpty
        ? game.CreateGameObjectByID(objType, objID) as T
        : Reuse(objID, nameof(GSGame.CreateGameObjectByID));

    /// <summary>Frees the object and keeps it, or deletes it when the pool is full.</summary>
    /// <exception cref="InvalidOperationException">The object is in no game.</exception>
    public void freeObject(T t)
    {
        // Checked before it is queued, or an object freed twice would later be handed out twice.
        t.RequireGame();
        _freeQueue.KeepOrDelete(t);
    }

    private T? Reuse(uint objID, string operation) => game.ReportHolderOf(objID, operation) is null
        ? game.Admit(_freeQueue.Take(), objType, objID)
        : null;
}
