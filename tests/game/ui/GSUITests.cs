/*
 * Tests the UI registry and its objects: layers, naming, opening, closing and destruction. Each
 * test builds a Registry, which installs itself as the GSUI instance and resets the descriptor
 * tables, so registrations of one test do not carry over. Pages are added directly or made through
 * the "Menu" descriptor, and their fake controls hang below the registry's root. The printed tree
 * and each page's list of hooks then show what happened.
 */
namespace Tickroom.Game.Tests;

public sealed class GSUITests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly Registry _ui = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The argument is the highest layer index, not a count: 2 makes three layers and -1 makes
    /// none.
    /// </summary>
    [Theory]
    [InlineData(-1, "root")]
    [InlineData(0, "root(Layer_0)")]
    [InlineData(2, "root(Layer_0 Layer_1 Layer_2)")]
    public void The_last_initial_layer_is_included(int initLayers, string tree)
    {
        _ui.InitGSUI(initLayers);

        Assert.Equal(tree, _ui.Tree);
    }

    [Fact]
    public void Objects_hang_under_their_layer_with_the_front_one_last()
    {
        _ui.InitGSUI(0);
        Page first = Add("a", layer: 5);
        Add("b", layer: 5);
        GSUIObject? menu = _ui.CreateUIObject("Menu", "main");

        _ui.BringUIObjectToFront(first);

        // Layer 5 was created on demand, without layers 1 to 4. Bringing a to the front moves it
        // behind b in the list of children.
        Assert.Equal("root(Layer_0(menu) Layer_5(b a))", _ui.Tree);
        // The registry looks objects up by the name given at creation, "main", and not by the
        // page's own name, "menu".
        Assert.Equal([first, menu, null], new[] { "a", "main", "menu" }.Select(_ui.GetUIObject));
    }

    [Fact]
    public void Names_in_use_and_unknown_types_are_logged_and_change_nothing()
    {
        // The first descriptor must stay in force. If this one replaced it, the tree would show
        // "second" instead of "menu".
        GSUI.RegisterUIObjectDesc(new() { typeName = "Menu", creator = () => new Page("second", 0) });
        GSUI.RegisterUIControlDesc(new() { typeName = "Container", creator = () => null! });
        _ui.CreateUIObject("Menu", "main");

        // Both the name and the type are unacceptable here, and the logged line shows that the
        // name is checked first.
        Assert.Null(_ui.CreateUIObject("Shop", "main"));
        Assert.Null(_ui.CreateUIObject("Shop", "shop"));
        Assert.Null(_ui.CreateUIControl("Dial", "volume"));
        // This page was refused, so destroying it must not remove the registered object that holds
        // the same name.
        Add("main", layer: 0).Destroy();

        Assert.Equal(("root(Layer_0(menu))", "menu"), (_ui.Tree, _ui.GetUIObject("main")?.Name));
        Assert.Equal(
            [
                "GSUI register ui object desc Menu already exist",
                "GSUI register ui control desc Container already exist",
                "GSUI create ui object main already exist",
                "GSUI create ui object Shop not found",
                "GSUI create ui control Dial not found",
                "GSUI add ui object main already exist",
            ],
            _log.Errors);
    }

    [Fact]
    public void An_exclusive_object_closes_the_others_of_its_layer()
    {
        Page[] pages = [Add("a", 1), Add("b", 1), Add("elsewhere", 2), Add("modal", 1, exclusive: true)];
        // A layer in which nothing was ever opened gives null, whereas one whose objects have all
        // closed gives an empty list.
        Assert.Null(_ui.GetOpenedUIObjectsInLayer(1));

        // The first page is opened twice, yet must be listed once and run its open hook once.
        Array.ForEach([pages[0], pages[1], pages[0], pages[2]], page => page.Open());
        Assert.Equal(pages[..2], _ui.GetOpenedUIObjectsInLayer(1));

        pages[3].Open();
        // The exclusive page has already closed this one, so the call must not run the close hook
        // again.
        pages[0].Close();
        Assert.Equal(pages[3..], _ui.GetOpenedUIObjectsInLayer(1));
        Assert.Equal(
            ["init open close", "init open close", "init open", "init open"],
            pages.Select(page => page.Hooks));
        Assert.Equal([false, false, true, true], pages.Select(page => FakeControl.Behind(page.RootControl).Active));

        pages[3].Close();
        Assert.Empty(_ui.GetOpenedUIObjectsInLayer(1)!);
    }

    [Fact]
    public void Destroying_frees_the_name_and_ends_each_control_once()
    {
        GSUIObject menu = _ui.CreateUIObject("Menu", "main")!;
        // Collected before destruction, which clears both sources. There are three: the root, the
        // title and the button, which took the place of the label also named "ok".
        IGSUIControl?[] controls = [menu.RootControl, .. menu.GetControls()];
        menu.Open();

        menu.Destroy();
        // The second call must leave each control's count at 1.
        menu.Destroy();

        Assert.Equal([1, 1, 1], controls.Select(control => FakeControl.Behind(control).TimesDestroyed));
        Assert.Equal(("root(Layer_0)", null, null), (_ui.Tree, _ui.GetUIObject("main"), menu.RootControl));
        Assert.Empty(menu.GetControls());
        Assert.Empty(_ui.GetOpenedUIObjectsInLayer(0)!);
    }

    [Fact]
    public void Of_two_controls_with_one_name_the_later_is_kept()
    {
        var page = new Page("a", 0);

        Assert.Equal("Button", page.GetControlByName("ok")?.TypeName);
        // The label named "ok" is gone from the search by type as well, not just hidden from the
        // lookup by name.
        Assert.Equal(["title"], page.GetControlsByType("Label").Select(control => control.Name));
    }

    private Page Add(string name, uint layer, bool exclusive = false)
    {
        var page = new Page(name, layer, exclusive);
        _ui.AddUIObject(page);
        return page;
    }

    private sealed class Registry : GSUI
    {
        public Registry()
        {
            _instance = this;
            _rootControl = FakeControl.Create("Container", "root");
            // Registration refuses a type name that is already present, so the tables are emptied
            // first. An earlier "Menu" or "Container" entry would otherwise stay in force and log
            // an error.
            _uiObjectDescs.Clear();
            _uiControlDescs.Clear();
            RegisterUIControlDesc(new() { typeName = "Container", creator = () => FakeControl.Create("Container") });
            RegisterUIObjectDesc(new() { typeName = "Menu", creator = () => new Page("menu", 0) });
        }

        /// <summary>
        /// Formatting the root reaches FakeControl.ToString, since the proxy forwards only
        /// interface members to Invoke.
        /// </summary>
        public string Tree => $"{_rootControl}";
    }

    private sealed class Page : GSUIObject
    {
        public Page(string name, uint layer, bool exclusive = false)
        {
            _uiLayer = layer;
            CloseLayerWhenOpen = exclusive;
            Init(
                name,
                FakeControl.Create("Panel", name),
                [
                    FakeControl.Create("Label", "title"),
                    FakeControl.Create("Label", "ok"),
                    FakeControl.Create("Button", "ok"),
                ]);
        }

        public override bool CloseLayerWhenOpen { get; }

        /// <summary>
        /// Hooks are appended in the order they run, so a repeated or misplaced one changes the
        /// text.
        /// </summary>
        public string Hooks { get; private set; } = "";

        protected override void _OnInit() => Hooks += "init";

        protected override void _OnOpen() => Hooks += " open";

        protected override void _OnClose() => Hooks += " close";
    }
}
