using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// The loading screen: the progress creature, and a background video that it hands to the
/// <see cref="RemoteVideoBridge"/> when the boot scene goes.
/// </summary>
public sealed partial class LoadingView : Component
{
    /// <summary>Shares its node with <see cref="bgRawImage"/>; that node leaves the scene at the hand-off.</summary>
    public VideoPlayer? bgVideoPlayer { get; set; }

    public TexturePane? bgRawImage { get; set; }

    /// <summary>The background's player, from the moment the view wakes.</summary>
    public RemoteVideoPlayer? _remoteVideo { get; private set; }

    /// <summary>Turns the background's sound on, which is off for as long as the intro plays.</summary>
    public void PlayBgVideo()
    {
        _remoteVideo?.SetOutputAudio(true);
        if (bgVideoPlayer is { IsPlaying: false })
        {
            bgVideoPlayer.Play();
        }
    }

    public void SetRemoteVideoUrl(string? url) => _remoteVideo?.Setup(url);

    /// <summary>Whether the view puts off the main scene until it calls <paramref name="retry"/>: never.</summary>
    public bool TryHoldBeforeLoadMainScene(Action? retry) => false;

    protected override void OnWake()
    {
        BeginPreloadProgressMorvic();

        _remoteVideo = Node.GetOrAdd<RemoteVideoPlayer>();
        _remoteVideo.videoPlayer = bgVideoPlayer;
        _remoteVideo.rawImage = bgRawImage;
        _remoteVideo.placeholder = ResolveLoadingBg();
        _remoteVideo.loop = true;
        _remoteVideo.outputAudio = false;

        PlaceOverlayUiAfterVideo();
    }

    protected override void OnDestroy()
    {
        if (_remoteVideo is null)
        {
            return;
        }

        _remoteVideo.PromoteToPersistentBridge();
        _remoteVideo.FlushSessionPlaybackTime();
        RemoteVideoBridge.ShowOverlay();
        _remoteVideo.videoPlayer = null;
        _remoteVideo.rawImage = null;
    }

    private Node? ResolveLoadingBg() =>
        Node.Scene.Find("loadingBg") ?? Node.Scene.Find("LoadingBg") ?? Node.Scene.Find("LoadingPlaceHolder");

    private void PlaceOverlayUiAfterVideo()
    {
        if (bgRawImage?.Node.Parent is not { } videoParent || videoParent == Node)
        {
            return;
        }

        foreach (Node child in Node.Children.Where(child => !Holds(child, videoParent)).ToList())
        {
            child.MoveTo(videoParent);
        }

        static bool Holds(Node outer, Node? inner) =>
            inner is not null && (inner == outer || Holds(outer, inner.Parent));
    }
}
