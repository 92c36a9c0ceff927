using Tickroom.Core;
using Tickroom.Engine;
using Tickroom.Game;

namespace Tickroom.Sample.Client;

/// <summary>A UI object laid out for 2560 x 1440 about the window's centre. One is open at a time.</summary>
internal abstract class Screen : GSUIObject
{
    private const float FadeInSeconds = 0.25f;

    private readonly Control _root;

    /// <param name="dimming">How much of the background video is hidden, from 0 to 1.</param>
    protected Screen(float dimming)
    {
        _root = (Control)GSUI.Inst!.CreateUIControl(Control.Type, UIID)!;
        _root.SetActive(false);
        Node.Add(new Panel(Theme.Ink with { A = dimming }) { Enabled = dimming > 0 });
        Init(UIID, _root, []);
    }

    public sealed override string UIID => GetType().Name;

    public override bool CloseLayerWhenOpen => true;

    protected Node Node => _root.Node;

    protected float SecondsOpen { get; private set; }

    /// <summary>Called in every frame while the screen is open.</summary>
    public void Update(float delta)
    {
        SecondsOpen += delta;
        _root.SetAlpha(Math.Min(SecondsOpen / FadeInSeconds, 1));
        Refresh(delta);
    }

    protected abstract void Refresh(float delta);

    protected override void _OnOpen()
    {
        SecondsOpen = 0;
        Debug.Log($"{UIID} opened");
    }

    protected IGSUIButtonControl AddButton(string caption, bool isMain, float x, float y, Action clicked)
    {
        var button = (ButtonControl)GSUI.Inst!.CreateUIControl(ButtonControl.Type, isMain ? "Main" : "Back")!;
        button.Dress(caption, isMain);
        button.SetPosition(new Vector2(x, y));
        button.OnClick += clicked;
        button.OnHover += () => button.SetScale(Vector2.one * 1.04f);
        button.OnLeave += () => button.SetScale(Vector2.one);
        _root.AddChild(button);
        _controls.Add(button.Name, button);
        return button;
    }
}
