namespace Tickroom.Engine;

/// <summary>The trees of nodes that make up what is running. See <see cref="GameEngine.OpenScene"/>.</summary>
public sealed class Scene
{
    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    public IReadOnlyList<Node> Roots => RootList;

    internal List<Node> RootList { get; } = [];

    internal bool IsOpen { get; private set; }

    internal bool IsClosing { get; private set; }

    /// <summary>Creates a node at the top level.</summary>
    public Node Add(string name) => new(name, this, parent: null);

    /// <summary>The first active node of that name, in tree order.</summary>
    public Node? Find(string name) => Nodes(includeInactive: false).FirstOrDefault(node => node.Name == name);

    /// <summary>The first component of that type on an active node, in tree order.</summary>
    public T? Find<T>()
        where T : class => FindAll<T>().FirstOrDefault();

    public IReadOnlyList<T> FindAll<T>(bool includeInactive = false) =>
        [.. Nodes(includeInactive).SelectMany(node => node.Components.OfType<T>())];

    internal void Open()
    {
        IsOpen = true;
        Component.Reconcile(FindAll<Component>());
    }

    /// <summary>Destroys the nodes; with a successor, the kept ones move there without being disturbed.</summary>
    internal void Close(Scene? successor)
    {
        IsClosing = true;

        // Looked up afresh each time: a destroy callback may add, keep or move nodes.
        while (RootList.Find(root => !root.IsDestroyed && !(root.IsKept && successor is not null)) is { } doomed)
        {
            doomed.Destroy();
        }

        successor?.RootList.InsertRange(0, RootList);
        RootList.ForEach(root => root.Scene = successor ?? this);
        RootList.Clear();
        IsOpen = IsClosing = false;
    }

    private IEnumerable<Node> Nodes(bool includeInactive) => RootList.SelectMany(root => root.Tree(includeInactive));
}
