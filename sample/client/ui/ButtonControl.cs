using Tickroom.Engine;
using Tickroom.Game;

namespace Tickroom.Sample.Client;

/// <summary>A button with a caption, in the look of the app's own.</summary>
internal sealed class ButtonControl : Control, IGSUIButtonControl
{
    public new const string Type = "Button";

    public event Action? OnClick;

    public event Action? OnHover;

    public event Action? OnLeave;

    public override string TypeName => Type;

    public override void Init(string name)
    {
        base.Init(name);
        Node.Anchored(0.5f, 0.5f).Sized(460, 160);
        Node.Add(new HoverWatch(this, Node.Add(new Button(() => OnClick?.Invoke()))));
    }

    /// <param name="isMain">A screen's main button is gold and answers to Enter; the other answers to Escape.</param>
    public void Dress(string caption, bool isMain)
    {
        Node.Get<Button>()!.Shortcut = isMain ? Key.Enter : Key.Escape;
        Node.Add(new Picture(GameEngine.Current.Resources.LoadSprite(isMain ? "ButtonMain" : "ButtonPlain")));
        Node.AddChild("Caption").AddText(caption, 52, isMain ? Theme.Ink : Rgba.White);
    }

    private sealed class HoverWatch(ButtonControl control, Button button) : Component
    {
        private bool _wasHovered;

        protected override void OnFrame()
        {
            if (button.IsHovered != _wasHovered)
            {
                _wasHovered = button.IsHovered;
                (_wasHovered ? control.OnHover : control.OnLeave)?.Invoke();
            }
        }
    }
}
