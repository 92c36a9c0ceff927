using Tickroom.Game;

namespace Tickroom.Rooms;

/// <summary>
/// The base of every object of a <see cref="PeerGame"/>. In each frame it gets its commands, then its state. Keep all
/// that a rollback must restore in the state. An override of an <c>On</c> hook calls the base.
/// </summary>
public class PeerGameObject : GSGameObject
{
    /// <summary>Each entry holds a reference.</summary>
    protected readonly List<PeerGameCmd> _currentExecedCmds = [];

    /// <summary>Holds a reference.</summary>
    protected PeerGameObjState? _currentState;

    protected uint _lastApplyStateFrame;

    /// <summary>The state last applied; null before the first.</summary>
    public PeerGameObjState? CurrentState => _currentState;

    /// <summary>The commands executed on the object in this frame. Whoever sees the object is sent them.</summary>
    public List<PeerGameCmd> CurrentExecedCmds => _currentExecedCmds;

    public uint LastApplyStateFrame => _lastApplyStateFrame;

    public PeerGame? pgame => game as PeerGame;

    /// <summary>Executes a command addressed to this object. The base records it as executed.</summary>
    public virtual void OnApplyCmd(PeerGameCmd cmd) => _currentExecedCmds.AddWithRef(cmd);

    /// <summary>Records a command as executed without executing it.</summary>
    public virtual void PushExecedCmd(PeerGameCmd cmd) => _currentExecedCmds.AddWithRef(cmd);

    /// <summary>Runs before the commands of each frame, for objects in an update layer.</summary>
    public virtual void ClearExecedCmds() => _currentExecedCmds.ReleaseAll();

    /// <summary>Runs on a client in place of <see cref="OnApplyState"/> when a frame omits the object.</summary>
    public virtual void OnApplyStateNotExistInFrame(uint frame, uint deltaTimeMS)
    {
    }

    /// <summary>Takes on a state: a calculated, a received or a predicted one, or an old one in a rollback.</summary>
    public virtual void OnApplyState(PeerGameObjState state, uint frame, uint deltaTimeMS)
    {
        // In this order, since a rollback may apply the very state that the object holds.
        state.AddRef();
        _currentState?.SubRef();
        _currentState = state;
        _lastApplyStateFrame = frame;
    }

    /// <summary>
    /// The object's next state, taken from <see cref="PeerGameObjState.Pool"/> with its ID, type and a new payload.
    /// Every type in an update layer overrides it. It must not create objects: the layers are being walked.
    /// </summary>
    public virtual PeerGameObjState CalculateState(uint deltaTimeMS) =>
        throw new NotImplementedException($"{GetType().Name} does not override {nameof(CalculateState)}");

    /// <summary>The state that the server packs into the frames of those who see the object; null for none.</summary>
    public virtual PeerGameObjState? GetCurrentState() => _currentState;

    /// <summary>Never called: these objects move by <see cref="CalculateState"/>.</summary>
    public override void OnUpdate() =>
        throw new NotImplementedException($"{GetType().Name} moves by {nameof(CalculateState)}");

    public override void OnFree()
    {
        base.OnFree();
        DropFrameData();
        _lastApplyStateFrame = 0;
    }

    public override void OnDelete()
    {
        base.OnDelete();
        DropFrameData();
    }

    private void DropFrameData()
    {
        _currentState?.SubRef();
        _currentState = null;
        _currentExecedCmds.Clear();
    }
}
