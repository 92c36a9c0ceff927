using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

/// <summary>An object that a <see cref="SpawnCmd"/> creates and that has a new state in every frame.</summary>
public abstract class ArenaObject : PeerGameObject
{
    /// <summary>The command that created it. The server repeats it to late joiners.</summary>
    public PeerGameCmd SpawnedBy { get; private set; } = null!;

    public override bool needUpdate => true;

    protected Arena Arena { get; private set; } = null!;

    internal void Enter(Arena arena, PeerGameCmd spawn)
    {
        spawn.AddRef();
        SpawnedBy = spawn;
        Arena = arena;
        OnSpawn((SpawnCmd)spawn.cmdData);
    }

    public override void OnDelete()
    {
        base.OnDelete();
        SpawnedBy.SubRef();
    }

    protected abstract void OnSpawn(SpawnCmd spawn);

    protected PeerGameObjState NewState(object payload)
    {
        PeerGameObjState state = PeerGameObjState.Pool.Get(nameof(ArenaObject));
        state.ObjectID = objID;
        state.ObjectType = objType;
        state.Param = payload;
        return state;
    }
}
