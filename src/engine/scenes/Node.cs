namespace Tickroom.Engine;

/// <summary>
/// A named object of a scene: a rectangle in its parent, with components and children. Later children are drawn over
/// earlier ones. Main thread only.
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _detached;

    internal Node(string name, Scene scene, Node? parent)
    {
        Name = name;
        Scene = scene;
        Parent = parent;
        Siblings.Add(this);
    }

    public string Name { get; set; }

    /// <summary>The names from the top level down to this node, joined by slashes.</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public Scene Scene { get => Parent?.Scene ?? field; internal set; }

    public Node? Parent { get; private set; }

    /// <summary>The live list: copy it before a loop that moves or destroys children.</summary>
    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>This node's own switch. Nothing on or below an inactive node runs or is drawn.</summary>
    public bool Active
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                ReconcileTree();
            }
        }
    } = true;

    /// <summary>Whether this node and all above it are active, in an open scene.</summary>
    public bool ActiveInScene => Active && !_detached && (Parent?.ActiveInScene ?? Scene.IsOpen);

    /// <summary>True from the moment its destruction begins.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The place among its siblings. A value outside the list means its nearer end.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            if (Siblings.Remove(this))
            {
                Siblings.Insert(Math.Clamp(value, 0, Siblings.Count), this);
            }
        }
    }

    internal bool IsKept { get; private set; }

    private List<Node> Siblings => Parent?._children ?? Scene.RootList;

    /// <summary>Creates a node as the last child.</summary>
    public Node AddChild(string name)
    {
        ObjectDisposedException.ThrowIf(_detached, this);
        return new Node(name, Scene, this);
    }

    /// <summary>Makes this node the last child of another, or a top-level node. Its layout values stay.</summary>
    public void MoveTo(Node? parent)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed || parent is { _detached: true }, this);
        for (Node? above = parent; above is not null; above = above.Parent)
        {
            if (above == this)
            {
                throw new ArgumentException($"{Path} cannot be moved below itself", nameof(parent));
            }
        }

        Siblings.Remove(this);
        (Scene, Parent) = (parent?.Scene ?? Scene, parent);
        Siblings.Add(this);
        ReconcileTree();
    }

    /// <summary>Moves this node to the top level, where it and all below it survive scene loads.</summary>
    public Node KeepAcrossScenes()
    {
        IsKept = true;
        if (Parent is not null)
        {
            MoveTo(null);
        }

        return this;
    }

    /// <summary>The node at a path of names below this one, such as "Viewport/Bar", active or not.</summary>
    public Node? Find(string path) =>
        path.Split('/').Aggregate((Node?)this, (node, name) => node?._children.Find(child => child.Name == name));

    /// <summary>
    /// Attaches a component. On a node that is active in the open scene, it wakes before this returns.
    /// </summary>
    public T Add<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.AttachTo(this);
        _components.Add(component);
        Component.Reconcile([component]);
        return component;
    }

    public T Add<T>()
        where T : Component, new() => Add(new T());

    /// <summary>The first component of that type on this node, enabled or not.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (Component component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T GetOrAdd<T>()
        where T : Component, new() => Get<T>() ?? Add<T>();

    /// <summary>The nearest component of that type on this node or above it.</summary>
    public T? GetAbove<T>()
        where T : class => Get<T>() ?? Parent?.GetAbove<T>();

    /// <summary>
    /// Destroys this node at once: its components are disabled and then destroyed, and its children follow. Until its
    /// turn comes a child is untouched, so a parent's destroy callback can still move it to safety.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Component[] components = [.. _components];
        Component.Reconcile(components);
        Array.ForEach(components, component => component.Destroy());
        while (_children.Find(child => !child.IsDestroyed) is { } child)
        {
            child.Destroy();
        }

        Siblings.Remove(this);
        _components.Clear();
        _detached = true;
    }

    public override string ToString() => Path;

    internal void Forget(Component component)
    {
        // The components of a dying node can find each other until the last one has been told.
        if (!IsDestroyed)
        {
            _components.Remove(component);
        }
    }

    internal IEnumerable<Node> Tree(bool includeInactive) =>
        Active || includeInactive ? _children.SelectMany(child => child.Tree(includeInactive)).Prepend(this) : [];

    private void ReconcileTree() =>
        Component.Reconcile([.. Tree(includeInactive: true).SelectMany(node => node._components)]);
}
