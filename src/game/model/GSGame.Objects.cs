using Tickroom.Core;

namespace Tickroom.Game;

// Lockstep peers must visit objects in the same order. Both kinds of container here enumerate their slots, and which
// slot an entry gets follows from the insertions and removals before it, never from a hash code.
public partial class GSGame
{
    /// <summary>The live objects by ID.</summary>
    protected readonly Dictionary<uint, GSGameObject> _gameObjects = [];

    /// <summary>The objects that want updates, one set a layer. Empty unless the game is initialised.</summary>
    protected readonly List<HashSet<GSGameObject>> _needUpdateObjects = [];

    /// <summary>The live object with this ID, or null.</summary>
    public GSGameObject? GetGameObject(uint objID) => _gameObjects.GetValueOrDefault(objID);

    /// <summary>
    /// Makes an object with the next ID of its type; null on failure. When a wrapped range yields an ID that is in
    /// use, that is logged and the result is the object which holds it.
    /// </summary>
    public GSGameObject? CreateGameObject(uint objType)
    {
        if (_CreateGameObject(objType) is not { } obj)
        {
            Debug.LogError($"GSGame CreateGameObject creater {objType} failed");
            return null;
        }

        uint objID = AllocObjID(objType);
        return ReportHolderOf(objID, nameof(CreateGameObject)) ?? Admit(obj, objType, objID);
    }

    /// <summary>As <see cref="CreateGameObject"/>, with an ID that another peer chose.</summary>
    public GSGameObject? CreateGameObjectByID(uint objType, uint objID)
    {
        if (ReportHolderOf(objID, nameof(CreateGameObjectByID)) is { } holder)
        {
            return holder;
        }

        return _CreateGameObject(objType) is { } obj ? Admit(obj, objType, objID) : null;
    }

    /// <summary>Runs the type's factory and no more: the object has no ID and is in no game.</summary>
    public GSGameObject? _CreateGameObject(uint objType)
    {
        if (_GODescs is null)
        {
            Debug.LogError("GSGame _CreateGameObject _GODescs is null");
            return null;
        }

        if (!_GODescs.TryGetValue(objType, out GSGameObjectDesc? desc))
        {
            Debug.LogError($"GSGame _CreateGameObject desc {objType} not exist");
            return null;
        }

        if (desc.creator is null)
        {
            Debug.LogError($"GSGame _CreateGameObject desc {objType} creator is null");
            return null;
        }

        return desc.creator();
    }

    /// <summary>Enters an object whose <see cref="GSGameObject.OnCreate"/> has run; a started game starts it.</summary>
    public bool _OnGameObjectCreated(GSGameObject gsObj)
    {
        if (!TryGetLayer(gsObj, nameof(_OnGameObjectCreated), out HashSet<GSGameObject>? layer))
        {
            return false;
        }

        _gameObjects[gsObj.objID] = gsObj;
        layer?.Add(gsObj);
        if (_isGameStart)
        {
            gsObj.OnStart();
        }

        return true;
    }

    /// <summary>Takes an object out and queues its ID for reuse. Game code frees or deletes it instead.</summary>
    public void OnRemoveGameObject(GSGameObject obj)
    {
        if (!_gameObjects.Remove(obj.objID))
        {
            Debug.LogError($"GSGame OnRemoveGameObject objID {obj.objID} not exist");
            return;
        }

        if (!TryGetLayer(obj, nameof(OnRemoveGameObject), out HashSet<GSGameObject>? layer))
        {
            return;
        }

        layer?.Remove(obj);
        if (_objIDSeeds.TryGetValue(obj.objType, out ObjectIDSeeds? seeds))
        {
            seeds.freeIDs.Enqueue(obj.objID);
        }
        else
        {
            Debug.LogError($"GSGame OnRemoveGameObject objID {obj.objID} objType {obj.objType} idSeeds not exist");
        }
    }

    /// <summary>The live object that holds an ID meant for a new one, if any; finding one is logged.</summary>
    internal GSGameObject? ReportHolderOf(uint objID, string operation)
    {
        if (_gameObjects.TryGetValue(objID, out GSGameObject? holder))
        {
            Debug.LogError($"GSGame {operation} objID {objID} already exist");
        }

        return holder;
    }

    internal T? Admit<T>(T obj, uint objType, uint objID)
        where T : GSGameObject
    {
        obj.OnCreate(this, objType, objID);
        return _OnGameObjectCreated(obj) ? obj : null;
    }

    /// <param name="layer">Null for an object that wants no updates.</param>
    private bool TryGetLayer(GSGameObject obj, string operation, out HashSet<GSGameObject>? layer)
    {
        layer = null;
        if (!obj.needUpdate)
        {
            return true;
        }

        uint index = obj.updateLayer;
        if (index >= MAX_UPDATE_LAYER)
        {
            Debug.LogError($"GSGame {operation} objID {obj.objID} updateLayer {index} is too large");
            return false;
        }

        layer = _needUpdateObjects[(int)index];
        return true;
    }
}
