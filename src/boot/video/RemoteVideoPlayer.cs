using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// Shows a remote video as a backdrop. It never streams: it plays the cached file, and while that downloads it shows
/// the video before it or a placeholder. Main thread only.
/// </summary>
public sealed partial class RemoteVideoPlayer : Component
{
    private VideoTexture? _rt;
    private string? _url;
    private bool _isPrepared;
    private bool _configured;
    private Vector2 _lastCoverArea;

    /// <summary>Shown while no video is; it belongs behind <see cref="rawImage"/>.</summary>
    public Node? placeholder { get; set; }

    /// <summary>Not needed by a component that only adopts the bridge's player.</summary>
    public VideoPlayer? videoPlayer { get; set; }

    /// <summary>Shows the video. It is stretched over its parent and cropped to cover it.</summary>
    public TexturePane? rawImage { get; set; }

    public bool loop { get; set; } = true;

    /// <summary>Seconds; 0 until prepared.</summary>
    public float Duration => _isPrepared ? (float)(videoPlayer?.Length ?? 0) : 0;

    private bool IsPresented => _url is not null;

    /// <summary>Crops a video image to cover its parent, unless that has kept the size of the last crop.</summary>
    /// <param name="lastArea">A negative size forces the crop.</param>
    public static void ApplyCoverToRawImage(
        TexturePane? raw, float videoW, float videoH, Vector2 lastArea, out Vector2 newLastArea)
    {
        newLastArea = lastArea;
        if (raw?.Node.Parent is { } area && videoW >= 2 && videoH >= 2)
        {
            ScreenFit.Cover(raw.Node, raw, videoW / videoH, area.Bounds.Size, ref newLastArea);
        }
    }

    /// <summary>The centred part of a video that has the area's shape, as fractions of the texture.</summary>
    public static Box CoverUvRect(float videoAspect, float areaAspect) => ScreenFit.CoverUv(videoAspect, areaAspect);

    /// <summary>Presents an address. An empty one shows the placeholder; the current one changes nothing.</summary>
    public void Setup(string? url)
    {
        Configure();
        if (string.IsNullOrEmpty(url))
        {
            ShowPlaceholder(true);
        }
        else if (url != _url)
        {
            Present(url);
        }
    }

    /// <summary>Plays again after a pause, such as the one that disabling this component brings.</summary>
    public void Resume()
    {
        Configure();
        if (videoPlayer is not { } player || _url is null)
        {
            return;
        }

        player.Loop = loop;
        ApplyOrMuteAudio();
        if (player.IsPlaying)
        {
            return;
        }

        if (rawImage is { Texture: null } && _rt is not null)
        {
            ShowVideoAtOnce();
        }

        if (!player.IsPrepared && string.IsNullOrEmpty(player.Url))
        {
            Present(_url);
            return;
        }

        player.Play();
        if (player.IsPrepared)
        {
            ApplySessionPlaybackTime(player);
        }
    }

    protected override void OnWake()
    {
        ShowPlaceholder(true);
        HideVideo();
    }

    protected override void OnFrame()
    {
        CaptureSessionPlaybackTime();
        LeaveReplacedVideo();
        ApplyRawImageCover(force: false);
    }

    protected override void OnDisable()
    {
        FlushSessionPlaybackTime();
        if (_adoptedPersistent)
        {
            videoPlayer?.Pause();
        }
    }

    protected override void OnDestroy()
    {
        FlushSessionPlaybackTime();
        Unsubscribe();
        if (!_adoptedPersistent)
        {
            _rt?.Dispose();
            _rt = null;
        }
    }

    private void Configure()
    {
        if (_configured || videoPlayer is null)
        {
            return;
        }

        _configured = true;
        videoPlayer.Loop = loop;
        HideVideo();
        ApplyOrMuteAudio();
        Subscribe();
    }

    private void Subscribe()
    {
        Unsubscribe();
        videoPlayer?.Prepared += OnPrepared;
        videoPlayer?.Failed += OnFailed;
    }

    private void Unsubscribe()
    {
        videoPlayer?.Prepared -= OnPrepared;
        videoPlayer?.Failed -= OnFailed;
    }

    private void OnPrepared(VideoPlayer player)
    {
        (_audioRepreparePending, _isPrepared) = (false, true);
        EnsureRenderTexture(player);
        rawImage?.Texture = _rt;
        rawImage?.PointerTarget = false;
        ApplyOrMuteAudio();
        player.Play();

        if (player == RemoteVideoBridge.Player)
        {
            // The next scene adopts the bridge's texture and address, and both may have just changed.
            RemoteVideoBridge.Promote(player, _rt, _url);
        }

        if (rawImage?.Node.Get<PreloadUICoverVideo>() is { } cover)
        {
            cover.videoPlayer = player;
            cover.RefreshCoverFromVideoPlayer();
        }

        ApplyRawImageCover(force: true);
        ApplySessionPlaybackTime(player);

        // A video that goes on where it stood, as after preparing again for sound, is not revealed a second time.
        if (HasEverShownBackdrop && IsBackdropVisible && HasPicture)
        {
            SetPlaceholderVisible(false);
        }
        else
        {
            BeginRevealFromPlaceholder();
        }
    }

    private void OnFailed(VideoPlayer player, string reason) => _audioRepreparePending = false;

    private void EnsureRenderTexture(VideoPlayer player)
    {
        int width = player.Width > 0 ? player.Width : 1280;
        int height = player.Height > 0 ? player.Height : 720;
        if (_rt is null || (_rt.Width, _rt.Height) != (width, height))
        {
            _rt?.Dispose();
            _rt = new VideoTexture(width, height);
        }

        player.Target = _rt;
    }

    private void ApplyRawImageCover(bool force)
    {
        Vector2 size = videoPlayer is { Width: > 1, Height: > 1 } player
            ? new Vector2(player.Width, player.Height)
            : _rt?.Size ?? default;
        ApplyCoverToRawImage(rawImage, size.X, size.Y, force ? -Vector2.One : _lastCoverArea, out _lastCoverArea);
    }
}
