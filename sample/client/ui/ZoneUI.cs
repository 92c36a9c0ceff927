using Tickroom.Engine;
using Tickroom.Game;

namespace Tickroom.Sample.Client;

/// <summary>The game's UI registry: two kinds of control, and one layer that holds the screens.</summary>
internal sealed class ZoneUI : GSUI
{
    public ZoneUI(Node canvas)
    {
        // The descriptors belong to the app, and would outlive a module that is loaded again.
        _uiControlDescs.Clear();
        _uiObjectDescs.Clear();
        RegisterUIControlDesc(new() { typeName = Control.Type, creator = () => new Control() });
        RegisterUIControlDesc(new() { typeName = ButtonControl.Type, creator = () => new ButtonControl() });

        var root = (Control)CreateUIControl(Control.Type, "UI")!;
        root.Node.MoveTo(canvas);
        (_instance, _rootControl) = (this, root);
        InitGSUI(0);
    }

    public void Register<T>(Func<T> create)
        where T : Screen => RegisterUIObjectDesc(new() { typeName = typeof(T).Name, creator = create });

    /// <summary>The one screen of that class, built when it is first asked for.</summary>
    public T Get<T>()
        where T : Screen => (T)(GetUIObject(typeof(T).Name) ?? CreateUIObject(typeof(T).Name, typeof(T).Name))!;
}
