using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// Applies <see cref="ScreenFit.MatchCanvas"/> to a canvas with that canvas's own reference size: when it wakes, and
/// again when a window is resized.
/// </summary>
public sealed class PreloadSetCanvasFill : Component
{
    private Vector2 _matchedScreen;

    public Canvas? UICanvas { get; set; }

    protected override void OnWake() => Match();

    protected override void OnFrame()
    {
        if (Engine.Screen.Size != _matchedScreen)
        {
            Match();
        }
    }

    private void Match()
    {
        _matchedScreen = Engine.Screen.Size;
        if (UICanvas is { ReferenceSize: { } reference })
        {
            ScreenFit.MatchCanvas(UICanvas, reference);
        }
    }
}
