using System.Collections;
using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Sizes the picture on its node to cover an area undistorted: centred, overflowing on one axis.</summary>
public sealed class PreloadUICoverImage : Component
{
    // A layout may take a few frames to settle.
    private const int FitsPerRefresh = 3;

    private Routine? _fitting;
    private Vector2 _fittedArea;

    /// <summary>The parent when not set.</summary>
    public Node? targetArea { get; set; }

    /// <summary>Fits now and in the next two frames; call it after changing the sprite.</summary>
    public void Refresh()
    {
        if (IsRunning)
        {
            _fitting?.Stop();
            _fitting = StartRoutine(FitRepeatedly());
        }
    }

    protected override void OnWake()
    {
        Node.Get<Picture>()?.KeepAspect = true;
        targetArea ??= Node.Parent;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnResize() => Refresh();

    // A fitted picture no longer stretches with its area, so it would not learn of a resized window otherwise.
    protected override void OnLateFrame()
    {
        if (targetArea is not null && targetArea.Bounds.Size != _fittedArea)
        {
            Refresh();
        }
    }

    private IEnumerable FitRepeatedly()
    {
        for (int i = 0; i < FitsPerRefresh; i++)
        {
            TryFit();
            yield return null;
        }
    }

    private void TryFit()
    {
        _fittedArea = targetArea?.Bounds.Size ?? default;
        if (_fittedArea is { X: > 0, Y: > 0 } && Node.Get<Picture>()?.Sprite?.Size is { X: > 0, Y: > 0 } sprite)
        {
            Vector2 scale = _fittedArea / sprite;
            Node.Anchored(0.5f, 0.5f).At(0, 0).Size = sprite * Math.Max(scale.X, scale.Y);
        }
    }
}
