/*
 * Keeps one video's player, texture and URL in static state, so that they outlive the scene that
 * started it. Promote creates the bridge if needed, records the three, and moves the player's node
 * under the bridge's own node, which is kept across scenes. A picture of the same texture stays
 * behind at the node's old place until ShowOverlay swaps it for the full-screen overlay.
 * HideOverlay removes both pictures but leaves the player and the static state as they are; these
 * are cleared when the bridge is destroyed.
 */
using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// Carries a playing video across a scene load. While the old scene lasts, a hold image shows it in its old place;
/// then an overlay above everything does, until a <see cref="RemoteVideoPlayer"/> of the new scene adopts it.
/// </summary>
public sealed class RemoteVideoBridge : Component
{
    private const int OverlaySortOrder = 32000;

    private Canvas? _overlayCanvas;
    private TexturePane? _overlayRaw;
    private TexturePane? _sceneHoldRaw;
    /// <summary>
    /// Set by HideOverlay and not reset by a later Promote, so ShowOverlay then does nothing for as
    /// long as this bridge lives.
    /// </summary>
    private bool _overlayConsumed;
    private Vector2 _lastCoverArea;
    private Vector2 _lastHoldCoverArea;

    public static RemoteVideoBridge? Inst { get; private set; }

    public static VideoPlayer? Player { get; private set; }

    public static VideoTexture? RT { get; private set; }

    public static string? Url { get; private set; }

    /// <summary>Whether there is a video to adopt.</summary>
    public static bool HasLivePlayback =>
        Player is { IsPrepared: true } && RT is not null && !string.IsNullOrEmpty(Url);

    /// <summary>Takes over a player, whose node moves here, and its texture.</summary>
    public static void Promote(VideoPlayer? videoPlayer, VideoTexture? rt, string? url)
    {
        // With either one missing nothing changes, and a playback promoted earlier stays in place.
        if (videoPlayer is not null && rt is not null)
        {
            Ensure().PromoteInternal(videoPlayer, rt, url);
        }
    }

    public static RemoteVideoBridge Ensure()
    {
        if (Inst is null)
        {
            Inst = GameEngine.Current.Scene.Add("RemoteVideoBridge").Add<RemoteVideoBridge>();
            // Built here and not in OnWake, so a bridge that registered itself on waking has no
            // overlay; the overlay fields are therefore checked for null wherever they are used.
            Inst.BuildOverlay();
        }

        return Inst;
    }

    /// <summary>Shows the video over the whole screen, unless a scene has already adopted it.</summary>
    public static void ShowOverlay()
    {
        if (Inst is { _overlayConsumed: false } bridge && HasLivePlayback)
        {
            bridge.ClearSceneHold();
            bridge.BindOverlay();
            bridge._overlayCanvas?.Node.Active = true;
        }
    }

    /// <summary>Hides the overlay for the rest of the run.</summary>
    public static void HideOverlay()
    {
        if (Inst is { } bridge)
        {
            bridge._overlayConsumed = true;
            bridge.ClearSceneHold();
            bridge._overlayCanvas?.Node.Active = false;
        }
    }

    public static void PausePlayback()
    {
        if (Player is { IsPlaying: true })
        {
            Player.Pause();
        }
    }

    public static void ResumePlayback()
    {
        if (Player is { IsPlaying: false })
        {
            Player.Play();
        }
    }

    protected override void OnWake()
    {
        // A second bridge removes itself and leaves Inst alone, so the playback held by the first
        // goes on.
        if (Inst is not null && Inst != this)
        {
            Node.Destroy();
            return;
        }

        Inst = this;
        Node.KeepAcrossScenes();
    }

    protected override void OnLateFrame()
    {
        // Repeated each frame because the area can change with the window; an image that is absent
        // or not running is skipped.
        Cover(_sceneHoldRaw, ref _lastHoldCoverArea);
        Cover(_overlayRaw, ref _lastCoverArea);
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in OnWake also ends here, and must not clear the state of the
        // bridge in use.
        if (Inst == this)
        {
            (Inst, Player, RT, Url) = (null, null, null, null);
        }
    }

    private static TexturePane AddImage(Node parent, string name) =>
        parent.AddChild(name).Stretch().Add(new TexturePane { PointerTarget = false });

    private static void Cover(TexturePane? image, ref Vector2 lastArea)
    {
        if (RT is not null && image is { IsRunning: true })
        {
            RemoteVideoPlayer.ApplyCoverToRawImage(image, RT.Width, RT.Height, lastArea, out lastArea);
        }
    }

    private void BuildOverlay()
    {
        Node overlay = Node.AddChild("Overlay").Hidden();
        _overlayCanvas = overlay.Add(new Canvas { SortOrder = OverlaySortOrder });
        ScreenFit.MatchCanvas(_overlayCanvas, ScreenFit.ReferenceSize);
        _overlayRaw = AddImage(overlay, "Raw");
    }

    private void PromoteInternal(VideoPlayer player, VideoTexture rt, string? url)
    {
        // Compared before the fields are overwritten, since afterwards it would always be true.
        // Promoting the same pair again only rebinds the overlay and resumes play.
        bool alreadyHeld = player == Player && rt == RT;
        (Player, RT, Url) = (player, rt, url);
        BindOverlay();
        if (!alreadyHeld)
        {
            TakeNode(player.Node);
        }

        if (player.IsPrepared)
        {
            ResumePlayback();
        }
    }

    private void TakeNode(Node playerNode)
    {
        (Node? parent, int sibling) = (playerNode.Parent, playerNode.SiblingIndex);
        // Parent and sibling index are read before this move, which changes both.
        playerNode.MoveTo(Node);
        playerNode.Active = true;
        // The texture is shown by the hold image or the overlay instead, so the node's own visuals
        // neither draw nor take the pointer.
        foreach (Visual visual in playerNode.Components.OfType<Visual>())
        {
            (visual.Enabled, visual.PointerTarget) = (false, false);
        }

        (_lastCoverArea, _lastHoldCoverArea) = (default, default);
        // A player already under the bridge, promoted again with another texture, has no old place
        // to hold.
        if (parent is { IsDestroyed: false } && parent != Node)
        {
            EnsureSceneHold(parent, sibling);
        }
    }

    private void EnsureSceneHold(Node parent, int sibling)
    {
        if (_sceneHoldRaw is null or { IsDestroyed: true })
        {
            _sceneHoldRaw = AddImage(parent, "VideoHold");
            // Puts the image in the player's former drawing order: if the player was child 2 of 5,
            // the image is added at index 4 and moved to 2.
            _sceneHoldRaw.Node.SiblingIndex = sibling;
        }

        (_sceneHoldRaw.Texture, _sceneHoldRaw.Enabled) = (RT, true);
    }

    private void ClearSceneHold()
    {
        _sceneHoldRaw?.Node.Destroy();
        _sceneHoldRaw = null;
    }

    private void BindOverlay()
    {
        if (_overlayRaw is { } image)
        {
            (image.Texture, image.Enabled, image.Opacity) = (RT, true, 1);
        }
    }
}
