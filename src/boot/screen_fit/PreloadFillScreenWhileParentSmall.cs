using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Keeps its node over the whole screen or the safe area, whatever the size and place of its parent.</summary>
public sealed class PreloadFillScreenWhileParentSmall : Component
{
    private Vector2 _lastScreenSize;

    public enum FillMode
    {
        FullScreen = 0,
        SafeArea = 1,
    }

    public FillMode fillMode { get; set; }

    private Canvas? RootCanvas => Node.GetAbove<Canvas>();

    /// <summary>Fits now. It does so by itself when it is enabled and when the canvas changes size.</summary>
    public void Apply()
    {
        UpdateSizeAndPosition();
        _lastScreenSize = RootCanvas?.Size ?? default;
    }

    public void UpdateSizeAndPosition()
    {
        if (RootCanvas is null || Node.Parent is not { } parent)
        {
            return;
        }

        Box pixels = fillMode == FillMode.SafeArea ? Engine.Screen.SafeArea : new Box(default, Engine.Screen.Size);
        (Vector2 from, Vector2 to) = (parent.FromScreen(pixels.Min), parent.FromScreen(pixels.Max));
        Node.Anchored(0.5f, 0.5f);
        Node.PositionInParent = (from + to) / 2;
        Node.Size = Vector2.Abs(to - from);
    }

    protected override void OnEnable() => Apply();

    protected override void OnFrame()
    {
        if (RootCanvas is { } canvas && canvas.Size != _lastScreenSize)
        {
            Apply();
        }
    }
}
