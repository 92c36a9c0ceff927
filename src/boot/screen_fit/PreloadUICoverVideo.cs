using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Stretches the video image on its node over its parent and crops it to the shape of an area.</summary>
public sealed class PreloadUICoverVideo : Component
{
    private VideoPlayer? _watched;
    private Vector2 _lastAreaSize;

    /// <summary>The parent when not set.</summary>
    public Node? targetArea { get; set; }

    /// <summary>The one on this node when not set. It is told to prepare when this component wakes.</summary>
    public VideoPlayer? videoPlayer { get; set; }

    /// <summary>Pixels; 0 until known.</summary>
    public float videoWidth { get; private set; }

    public float videoHeight { get; private set; }

    /// <summary>Kept for the scene's own use; nothing here reads them.</summary>
    public List<VideoOverlay> overlays { get; } = [];

    /// <summary>Takes the video's size from the player and fits.</summary>
    public void RefreshCoverFromVideoPlayer()
    {
        videoPlayer ??= Node.Get<VideoPlayer>();
        if (videoPlayer is { Width: > 0, Height: > 0 })
        {
            // A video of another shape needs a new crop even though the area is the same.
            (videoWidth, videoHeight, _lastAreaSize) = (videoPlayer.Width, videoPlayer.Height, default);
        }

        Fit();
    }

    protected override void OnWake()
    {
        targetArea ??= Node.Parent;
        _watched = videoPlayer ??= Node.Get<VideoPlayer>();
        _watched?.Prepared += OnPrepared;
        _watched?.Prepare();
        RefreshCoverFromVideoPlayer();
    }

    protected override void OnResize() => Fit();

    protected override void OnLateFrame() => Fit();

    protected override void OnDestroy() => _watched?.Prepared -= OnPrepared;

    private void OnPrepared(VideoPlayer player) => RefreshCoverFromVideoPlayer();

    private void Fit()
    {
        if (targetArea is { IsDestroyed: false, Bounds.Size: var area } && videoWidth > 0 && videoHeight > 0)
        {
            ScreenFit.Cover(Node, Node.Get<TexturePane>(), videoWidth / videoHeight, area, ref _lastAreaSize);
        }
    }

    /// <summary>A node and the rectangle of the video, in its pixels, that it belongs on.</summary>
    public sealed record VideoOverlay(Node Target, Box VideoRect);
}
