namespace Tickroom.Game;

/// <summary>A named group of controls that opens and closes as one, in one layer of <see cref="GSUI.Inst"/>.</summary>
public class GSUIObject
{
    protected readonly Dictionary<string, IGSUIControl> _controls = [];
    protected string _name = "";
    protected bool _isDestroyed;
    protected IGSUIControl? _rootControl;
    protected bool _isOpen;

    /// <summary>Set by the derived class, before the object reaches the registry.</summary>
    protected uint _uiLayer;

    public string Name => _name;

    /// <summary>Null before <see cref="Init"/> and after <see cref="Destroy"/>.</summary>
    public IGSUIControl? RootControl => _rootControl;

    public bool IsOpen => _isOpen;

    public uint UILayer => _uiLayer;

    public virtual string UIID => "NotSet";

    /// <summary>Whether opening this object closes the others of its layer.</summary>
    public virtual bool CloseLayerWhenOpen => false;

    private static GSUI Registry => GSUI.Inst ?? throw new InvalidOperationException("No UI registry is installed");

    /// <summary>Takes over the controls. Of two with one name, the later is kept.</summary>
    public virtual void Init(string name, IGSUIControl rootControl, IEnumerable<IGSUIControl> controls)
    {
        _rootControl = rootControl;
        _isDestroyed = false;
        foreach (IGSUIControl control in controls)
        {
            _controls[control.Name] = control;
        }

        _name = name;
        _OnInit();
    }

    /// <summary>Leaves the registry and destroys the controls, without closing first.</summary>
    public virtual void Destroy()
    {
        if (_isDestroyed)
        {
            return;
        }

        Registry.OnUIObjectDestroy(this);
        _isDestroyed = true;
        _rootControl?.Destroy();
        _rootControl = null;
        foreach (IGSUIControl control in _controls.Values)
        {
            control.Destroy();
        }

        _controls.Clear();
    }

    /// <summary>Activates the root control. Does nothing when the object is open.</summary>
    public virtual void Open()
    {
        if (_isOpen)
        {
            return;
        }

        RequireRootControl().SetActive(true);
        _isOpen = true;
        _OnOpen();
        Registry.OnUIObjectOpen(this);
    }

    /// <summary>Deactivates the root control. Does nothing unless the object is open.</summary>
    public virtual void Close()
    {
        if (!_isOpen)
        {
            return;
        }

        // An object that was destroyed while open has no root control left.
        _rootControl?.SetActive(false);
        _isOpen = false;
        _OnClose();
        Registry.OnUIObjectClose(this);
    }

    public IGSUIControl? GetControlByName(string name) => _controls.GetValueOrDefault(name);

    public List<IGSUIControl> GetControls() => [.. _controls.Values];

    public List<IGSUIControl> GetControlsByType(string typeName) =>
        [.. _controls.Values.Where(control => control.TypeName == typeName)];

    /// <summary>Always null: controls are known by their own names only.</summary>
    public IGSUIControl? GetControlByHierachyName(string hierachyName) => null;

    internal IGSUIControl RequireRootControl() =>
        _rootControl ?? throw new InvalidOperationException($"UI object {_name} has no root control");

    /// <summary>Runs at the end of <see cref="Init"/>, when the controls can be looked up.</summary>
    protected virtual void _OnInit()
    {
    }

    /// <summary>Runs when the object has opened, before the others of its layer are closed.</summary>
    protected virtual void _OnOpen()
    {
    }

    /// <summary>Runs when the object has closed, before it leaves its layer's open list.</summary>
    protected virtual void _OnClose()
    {
    }
}
