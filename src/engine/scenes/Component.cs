using System.Collections;
using System.Numerics;

namespace Tickroom.Engine;

/// <summary>
/// Behaviour attached to a node. The engine calls it on the main thread, in tree order; what a callback throws is
/// logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private readonly List<Routine> _routines = [];
    private Node? _node;
    private bool _awake;
    private bool _waking;
    private Vector2 _knownSize;

    public Node Node => _node ?? throw new InvalidOperationException($"This {GetType().Name} is not on a node yet");

    public GameEngine Engine => Node.Scene.Engine;

    /// <summary>This component's own switch.</summary>
    public bool Enabled
    {
        get;
        set
        {
            field = value;
            Reconcile([this]);
        }
    } = true;

    /// <summary>Whether it is enabled on a node that is active in the open scene.</summary>
    public bool IsRunning { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool HasStarted { get; private set; }

    private bool IsInScene => !IsDestroyed && _node is { IsDestroyed: false, ActiveInScene: true };

    /// <summary>
    /// Runs an iterator up to its first <c>yield return null</c> now, and one step further in each later frame, until
    /// it ends, is stopped or this component is disabled. On a component that is not in the scene it does not run.
    /// </summary>
    public Routine StartRoutine(IEnumerable steps)
    {
        var routine = new Routine(steps, this);
        if (Enabled && IsInScene)
        {
            _routines.Add(routine);
            routine.Resume();
        }
        else
        {
            routine.Stop();
        }

        return routine;
    }

    /// <summary>Takes this component off its node at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        SetRunning(false);
        if (_awake)
        {
            Call(static component => component.OnDestroy());
        }

        ReleaseResources();
        _node?.Forget(this);
    }

    /// <summary>Brings components in line with their switches. All of them wake before any is enabled.</summary>
    internal static void Reconcile(IReadOnlyList<Component> components)
    {
        foreach (Component component in components)
        {
            if (!component._awake && component.IsInScene)
            {
                component._awake = component._waking = true;
                component.Call(static component => component.OnWake());
                component._waking = false;
            }
        }

        foreach (Component component in components)
        {
            // One that moves or switches its node while it wakes is left to the call that is waking it.
            if (!component._waking)
            {
                component.SetRunning(component._awake && component.Enabled && component.IsInScene);
            }
        }
    }

    internal void AttachTo(Node node) =>
        _node = _node is null ? node : throw new InvalidOperationException($"This component is already on {_node}");

    internal void StartOnce()
    {
        if (!HasStarted)
        {
            HasStarted = true;
            OnStart();
        }
    }

    internal void RunFrame()
    {
        if (HasStarted)
        {
            OnFrame();
        }
    }

    internal void RunLateFrame()
    {
        if (HasStarted)
        {
            OnLateFrame();
        }
    }

    internal void ResumeRoutines()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            _routines[i].Resume();
        }

        _routines.RemoveAll(static routine => !routine.IsRunning);
    }

    internal void NoticeResize()
    {
        Vector2 size = Node.Bounds.Size;
        if (size != _knownSize)
        {
            _knownSize = size;
            OnResize();
        }
    }

    /// <summary>Unlike <see cref="OnDestroy"/>, also reaches a component that was used without ever waking.</summary>
    private protected virtual void ReleaseResources()
    {
    }

    /// <summary>Once, when its node is first active in the open scene, also if the component is disabled.</summary>
    protected virtual void OnWake()
    {
    }

    /// <summary>Each time it begins to run.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, in the first frame in which it runs, before any frame callback of that frame.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Once per frame.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>In a frame in which its node's rectangle has changed size, after the frame callbacks.</summary>
    protected virtual void OnResize()
    {
    }

    /// <summary>Once per frame, after all updates and just before drawing.</summary>
    protected virtual void OnLateFrame()
    {
    }

    /// <summary>Each time it ceases to run, also before it is destroyed.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Once, if it has woken.</summary>
    protected virtual void OnDestroy()
    {
    }

    private void SetRunning(bool running)
    {
        if (!running)
        {
            for (int i = 0; i < _routines.Count; i++)
            {
                _routines[i].Stop();
            }
        }

        if (IsRunning == running)
        {
            return;
        }

        IsRunning = running;
        _knownSize = Node.Bounds.Size;
        Call(running ? static component => component.OnEnable() : static component => component.OnDisable());
    }

    private void Call(Action<Component> callback) => EngineLog.Guard(this, callback, _node);
}
