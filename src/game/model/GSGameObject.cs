namespace Tickroom.Game;

/// <summary>
/// The base of everything that lives in a <see cref="GSGame"/>. An override of <see cref="OnCreate"/>,
/// <see cref="OnFree"/> or <see cref="OnDelete"/> calls the base first.
/// </summary>
public class GSGameObject : Destroyable
{
    protected GSGame? _game;
    protected uint _objID;
    protected uint _objType;
    protected bool _isFreed;
    protected bool _isDestroyed;
    protected IGrObject? _grObj;

    /// <summary>Null before the object is created, and once it is freed or deleted.</summary>
    public GSGame? game => _game;

    public uint objID => _objID;

    public uint objType => _objType;

    /// <summary>True for a deleted object too.</summary>
    public bool isFreed => _isFreed;

    public bool isDestroyed => _isDestroyed;

    public IGrObject? grObj => _grObj;

    /// <summary>Whether the object goes into an update layer. It must not change while the object lives.</summary>
    public virtual bool needUpdate => false;

    /// <summary>
    /// Lower layers are updated first. A class that reports <see cref="needUpdate"/> must override this with 0, 1 or
    /// 2, or its objects cannot be created.
    /// </summary>
    public virtual uint updateLayer => 5;

    /// <summary>Runs before the object enters the game, and again each time a pool brings it back.</summary>
    public virtual void OnCreate(GSGame game, uint objType, uint objID)
    {
        _game = game;
        _objID = objID;
        _objType = objType;
        _isFreed = false;
        _isDestroyed = false;
    }

    /// <summary>Runs when the game starts, or at creation in a game that has started.</summary>
    public virtual void OnStart()
    {
    }

    /// <summary>Runs when the game stops.</summary>
    public virtual void OnStop()
    {
    }

    /// <summary>Runs once a lockstep frame. It must not create or remove objects of its own layer.</summary>
    public virtual void OnUpdate()
    {
    }

    /// <summary>Takes the object out of its game and gives its ID back. The presentation object stays bound.</summary>
    /// <exception cref="InvalidOperationException">The object is in no game.</exception>
    public override void OnFree()
    {
        LeaveGame();
        _grObj?.OnFree();
    }

    /// <summary>Takes the object out of its game, gives its ID back and unbinds the presentation object.</summary>
    /// <exception cref="InvalidOperationException">The object is in no game.</exception>
    public override void OnDelete()
    {
        LeaveGame();
        _isDestroyed = true;
        _grObj?.OnDelete();
        _grObj = null;
    }

    /// <summary>Binds the presentation object; null unbinds it.</summary>
    public void BindGrObject(IGrObject? grObj) => _grObj = grObj;

    internal GSGame RequireGame() =>
        _game ?? throw new InvalidOperationException($"Game object type:{_objType} id:{_objID} is in no game");

    private void LeaveGame()
    {
        RequireGame().OnRemoveGameObject(this);
        _game = null;
        _isFreed = true;
    }
}
