using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>
/// Makes controls and UI objects by type name, keeps the objects by name and hangs each under its layer's container.
/// The game module derives a registry that sets <see cref="_instance"/> and <see cref="_rootControl"/>, and registers
/// a control type "Container". For the UI thread only.
/// </summary>
public class GSUI
{
    private const string ContainerType = "Container";

    protected static readonly Dictionary<string, GSUIObjectDesc> _uiObjectDescs = [];
    protected static readonly Dictionary<string, GSUIControlDesc> _uiControlDescs = [];
    protected static GSUI? _instance;

    protected readonly Dictionary<string, GSUIObject> _uiObjects = [];
    protected readonly Dictionary<uint, IGSUIControl> _uiLayers = [];
    protected readonly Dictionary<uint, List<GSUIObject>> _uiObjectsOpenedInLayer = [];

    /// <summary>The control under which the layer containers hang.</summary>
    protected IGSUIControl? _rootControl;

    /// <summary>The registry of this process.</summary>
    public static GSUI? Inst => _instance;

    /// <summary>A type name's first registration stays; a later one is logged and ignored.</summary>
    public static void RegisterUIObjectDesc(GSUIObjectDesc desc)
    {
        if (!_uiObjectDescs.TryAdd(desc.typeName, desc))
        {
            Debug.LogError($"GSUI register ui object desc {desc.typeName} already exist");
        }
    }

    /// <inheritdoc cref="RegisterUIObjectDesc"/>
    public static void RegisterUIControlDesc(GSUIControlDesc desc)
    {
        if (!_uiControlDescs.TryAdd(desc.typeName, desc))
        {
            Debug.LogError($"GSUI register ui control desc {desc.typeName} already exist");
        }
    }

    /// <summary>
    /// Makes the containers of layers 0 to <paramref name="initLayers"/>, inclusive. Any other layer gets its container
    /// with its first object, in front of those that exist by then.
    /// </summary>
    public virtual void InitGSUI(int initLayers)
    {
        for (uint layer = 0; layer <= initLayers; layer++)
        {
            CreateLayer(layer);
        }
    }

    /// <summary>A new, initialised control; null for an unknown type.</summary>
    public IGSUIControl? CreateUIControl(string typeName, string name)
    {
        if (!_uiControlDescs.TryGetValue(typeName, out GSUIControlDesc? desc))
        {
            Debug.LogError($"GSUI create ui control {typeName} not found");
            return null;
        }

        IGSUIControl control = desc.creator();
        control.Init(name);
        return control;
    }

    /// <summary>A new object, kept under <paramref name="name"/>; null for a name in use or an unknown type.</summary>
    public GSUIObject? CreateUIObject(string typeName, string name)
    {
        if (_uiObjects.ContainsKey(name))
        {
            Debug.LogError($"GSUI create ui object {name} already exist");
            return null;
        }

        if (!_uiObjectDescs.TryGetValue(typeName, out GSUIObjectDesc? desc))
        {
            Debug.LogError($"GSUI create ui object {typeName} not found");
            return null;
        }

        GSUIObject uiObject = desc.creator();
        _uiObjects[name] = uiObject;
        _addUIObjectToLayer(uiObject);
        return uiObject;
    }

    /// <summary>Keeps an object made elsewhere under its own name, unless that is in use.</summary>
    public void AddUIObject(GSUIObject uiObject)
    {
        if (!_uiObjects.TryAdd(uiObject.Name, uiObject))
        {
            Debug.LogError($"GSUI add ui object {uiObject.Name} already exist");
            return;
        }

        _addUIObjectToLayer(uiObject);
    }

    public GSUIObject? GetUIObject(string name) => _uiObjects.GetValueOrDefault(name);

    /// <summary>Makes the object the last child of its layer's container.</summary>
    public void BringUIObjectToFront(GSUIObject uiObject)
    {
        if (_uiLayers.TryGetValue(uiObject.UILayer, out IGSUIControl? container))
        {
            IGSUIControl root = uiObject.RequireRootControl();
            container.RemoveChild(root);
            container.AddChild(root);
        }
    }

    /// <summary>The layer's own list, in the order of opening; null when nothing in it was ever opened.</summary>
    public List<GSUIObject>? GetOpenedUIObjectsInLayer(uint layer) => _uiObjectsOpenedInLayer.GetValueOrDefault(layer);

    public void OnUIObjectOpen(GSUIObject uiObject)
    {
        if (!_uiObjectsOpenedInLayer.TryGetValue(uiObject.UILayer, out List<GSUIObject>? opened))
        {
            _uiObjectsOpenedInLayer[uiObject.UILayer] = opened = [];
        }
        else if (uiObject.CloseLayerWhenOpen)
        {
            // A copy, since each one takes itself off the list.
            foreach (GSUIObject other in opened.ToArray())
            {
                other.Close();
            }

            opened.Clear();
        }

        opened.Add(uiObject);
    }

    public void OnUIObjectClose(GSUIObject uiObject) => RemoveFromOpened(uiObject);

    public void OnUIObjectDestroy(GSUIObject uiObject)
    {
        // Found by identity: the name that CreateUIObject kept it under need not be the one its factory gave it.
        if (_uiObjects.FirstOrDefault(entry => entry.Value == uiObject).Key is { } name)
        {
            _uiObjects.Remove(name);
        }

        RemoveFromOpened(uiObject);
        if (uiObject.RootControl is { } root)
        {
            _uiLayers.GetValueOrDefault(uiObject.UILayer)?.RemoveChild(root);
        }
    }

    protected void _addUIObjectToLayer(GSUIObject uiObject)
    {
        IGSUIControl? container = _uiLayers.GetValueOrDefault(uiObject.UILayer) ?? CreateLayer(uiObject.UILayer);
        container?.AddChild(uiObject.RequireRootControl());
    }

    private void RemoveFromOpened(GSUIObject uiObject) => GetOpenedUIObjectsInLayer(uiObject.UILayer)?.Remove(uiObject);

    private IGSUIControl? CreateLayer(uint layer)
    {
        IGSUIControl root = _rootControl ?? throw new InvalidOperationException("The UI registry has no root control");
        IGSUIControl? container = CreateUIControl(ContainerType, $"Layer_{layer}");
        if (container is not null)
        {
            root.AddChild(container);
            _uiLayers[layer] = container;
        }

        return container;
    }

    public class GSUIObjectDesc
    {
        public required string typeName;

        /// <summary>Returns an initialised object, with its root control and its layer set.</summary>
        public required Func<GSUIObject> creator;
    }

    public class GSUIControlDesc
    {
        public required string typeName;

        public required Func<IGSUIControl> creator;
    }
}
