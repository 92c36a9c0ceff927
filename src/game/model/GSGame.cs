using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>
/// The base of every game: the objects of one match, its frame counter and its clock. Register the descriptors,
/// <see cref="Init"/>, create objects, <see cref="StartGame"/>, <see cref="Update"/> each frame,
/// <see cref="StopGame"/>, <see cref="Destroy"/>. A game belongs to the thread that drives it and takes no lock.
/// </summary>
public partial class GSGame
{
    /// <summary>The number of update layers, which are numbered from 0.</summary>
    public const uint MAX_UPDATE_LAYER = 3;

    /// <summary>Set to 0 by <see cref="Init"/> and advanced by the derived game.</summary>
    protected uint _currentFrame;

    protected bool _isGameInit;
    protected bool _isGameStart;
    protected bool _isGameDestroy;

    public uint currentFrame => _currentFrame;

    public bool isGameInit => _isGameInit;

    public bool isGameStart => _isGameStart;

    /// <summary>Stays true when a destroyed game is initialised again.</summary>
    public bool isGameDestroy => _isGameDestroy;

    public virtual bool isClient => false;

    public uint gameID { get; set; }

    public GSTime gsTime { get; set; } = new();

    /// <summary>Fails, and leaves the game uninitialised, when nothing is registered under the game's mark.</summary>
    public virtual void Init(uint gameID)
    {
        Debug.Log($"GSGame Init gameID:{gameID}");
        string mark = _GetMark();
        if (!_gameObjectDescs.TryGetValue(mark, out var descs))
        {
            Debug.LogError($"GSGame Init _GetMark {mark} not exist");
            return;
        }

        _GODescs = descs;
        while (_needUpdateObjects.Count < MAX_UPDATE_LAYER)
        {
            _needUpdateObjects.Add(new HashSet<GSGameObject>(ReferenceEqualityComparer.Instance));
        }

        this.gameID = gameID;
        gsTime.Init();
        foreach ((uint objType, GSGameObjectDesc desc) in descs)
        {
            _objIDSeeds[objType] = new ObjectIDSeeds { idSeeds = desc.idRangeMin };
        }

        _currentFrame = 0;
        _onInitGame();
        _isGameInit = true;
    }

    /// <summary>Runs every object's <see cref="GSGameObject.OnStart"/>, which must not add or remove objects.</summary>
    public void StartGame()
    {
        if (!_isGameInit)
        {
            Debug.LogError("GSGame StartGame failed, game not init");
            return;
        }

        Visit(_gameObjects.Values, nameof(StartGame), static obj => obj.OnStart());
        _onStartGame();
        _isGameStart = true;
    }

    /// <summary>Advances the game. One that is driven frame by frame overrides it, without calling the base.</summary>
    public virtual void Update(uint deltaTimeMS) =>
        throw new NotImplementedException($"{GetType().Name} does not override {nameof(Update)}");

    /// <summary>Runs every object's <see cref="GSGameObject.OnStop"/>, which must not add or remove objects.</summary>
    public void StopGame()
    {
        if (!_isGameStart)
        {
            Debug.LogError("GSGame StopGame failed, game not start");
            return;
        }

        _isGameStart = false;
        Visit(_gameObjects.Values, nameof(StopGame), static obj => obj.OnStop());
        _onStopGame();
    }

    /// <summary>Deletes every object, without stopping it first. The game may then be initialised again.</summary>
    public virtual void Destroy()
    {
        _isGameInit = false;
        _isGameStart = false;
        _isGameDestroy = true;
        Visit([.. _gameObjects.Values], nameof(Destroy), static obj => obj.OnDelete());
        _gameObjects.Clear();
        _needUpdateObjects.Clear();
    }

    /// <summary>Names the descriptor set from which this game builds its objects.</summary>
    protected virtual string _GetMark() => "default";

    /// <summary>Runs at the end of a successful <see cref="Init"/>; objects can be created from here on.</summary>
    protected virtual void _onInitGame()
    {
    }

    /// <summary>Runs after every object has started, and before <see cref="isGameStart"/> is set.</summary>
    protected virtual void _onStartGame()
    {
    }

    /// <summary>Runs after every object has stopped.</summary>
    protected virtual void _onStopGame()
    {
    }

    private static void Visit(IEnumerable<GSGameObject> objects, string operation, Action<GSGameObject> visit)
    {
        foreach (GSGameObject obj in objects)
        {
            if (obj.isFreed)
            {
                Debug.LogError($"GSGame {operation} gameobject type:{obj.objType} id:{obj.objID} is freed");
            }
            else
            {
                visit(obj);
            }
        }
    }
}
