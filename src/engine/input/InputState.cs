using System.Numerics;

namespace Tickroom.Engine;

/// <summary>
/// The pointer and the keyboard as this frame sees them. The host reports changes between frames; they take effect in
/// their order when the next frame begins, so a press shorter than a frame is not lost.
/// </summary>
public sealed class InputState
{
    private readonly GameEngine _engine;
    private readonly Queue<Action> _reports = new();
    private readonly HashSet<Key> _keysDown = [];
    private readonly HashSet<Key> _keysPressed = [];
    private Button? _hovered;
    private Button? _pressed;

    internal InputState(GameEngine engine) => _engine = engine;

    /// <summary>Screen pixels; off the screen until the pointer is first seen.</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1);

    public bool IsPointerDown { get; private set; }

    /// <summary>Whether the pointer went down in this frame.</summary>
    public bool WasPointerPressed { get; private set; }

    public bool IsDown(Key key) => _keysDown.Contains(key);

    /// <summary>Whether the key went down in this frame.</summary>
    public bool WasPressed(Key key) => _keysPressed.Contains(key);

    /// <summary>For the host.</summary>
    public void ReportPointer(Vector2 position, bool down) => _reports.Enqueue(() => ApplyPointer(position, down));

    /// <summary>For the host.</summary>
    public void ReportKey(Key key, bool down) => _reports.Enqueue(() => ApplyKey(key, down));

    internal void Deliver()
    {
        WasPointerPressed = false;
        _keysPressed.Clear();
        while (_reports.TryDequeue(out Action? apply))
        {
            apply();
        }

        // A button can also come and go under a pointer that rests.
        ApplyPointer(PointerPosition, IsPointerDown);
    }

    private void ApplyPointer(Vector2 position, bool down)
    {
        bool wasDown = IsPointerDown;
        (PointerPosition, IsPointerDown) = (position, down);
        _hovered?.IsHovered = false;
        _hovered?.IsPressed = false;
        _hovered = ButtonAt(position);
        if (down && !wasDown)
        {
            WasPointerPressed = true;
            _pressed = _hovered;
        }

        _hovered?.IsHovered = true;
        _hovered?.IsPressed = down && _hovered == _pressed;
        if (wasDown && !down && _hovered == _pressed)
        {
            _hovered?.Click();
        }
    }

    private void ApplyKey(Key key, bool down)
    {
        if (!down)
        {
            _keysDown.Remove(key);
        }
        else if (_keysDown.Add(key))
        {
            _keysPressed.Add(key);
            _engine.Scene.FindAll<Button>()
                .LastOrDefault(button => button.Shortcut == key && ButtonAt(button.Node.ScreenBounds.Center) == button)
                ?.Click();
        }
    }

    private Button? ButtonAt(Vector2 pixel) =>
        _engine.PointerTargetAt(pixel)?.Node.GetAbove<Button>() is { CanClick: true } button ? button : null;
}
