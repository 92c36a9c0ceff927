using System.Collections;
using Tickroom.Engine;

namespace Tickroom.Boot;

// The video fades in over the placeholder, and only then does the placeholder go: something opaque is always there.
public sealed partial class RemoteVideoPlayer
{
    public const float VideoRevealFadeSec = 0.4f;
    public const float PlaceholderFadeOutSec = 0.25f;

    private const double FirstFrameWaitSec = 1.5;

    private Routine? _coReveal;

    /// <summary>Whether the video has been fully shown at least once.</summary>
    public bool HasEverShownBackdrop { get; private set; }

    public bool IsBackdropVisible => rawImage is { Enabled: true, Texture: not null, Opacity: >= 0.99f };

    // A seek moves the frame number at once, well before the decoder has a picture for a new texture.
    private bool HasPicture => videoPlayer is { Frame: > 0 } && _rt is { Pixels.IsEmpty: false };

    /// <summary>Shows or hides the placeholder at once, ending any fade.</summary>
    public void ShowPlaceholder(bool show)
    {
        _coReveal?.Stop();
        SetPlaceholderVisible(show);
    }

    /// <summary>Hides the video and shows another node, which is the placeholder from now on.</summary>
    public void ShowFallbackPlaceholder(Node? fallback)
    {
        HideVideo();
        if (fallback != placeholder)
        {
            SetPlaceholderVisible(false);
            placeholder = fallback;
        }

        ShowPlaceholder(true);
    }

    /// <summary>Shows the placeholder in place of the video, unless an address is being presented.</summary>
    public void PrepareVisual()
    {
        if (!IsPresented)
        {
            ShowPlaceholder(true);
            HideVideo();
        }
    }

    private void BeginRevealFromPlaceholder()
    {
        ShowPlaceholder(true);
        SetVideoImage(enabled: true, opacity: 0);
        if (IsRunning)
        {
            _coReveal = StartRoutine(Reveal());
        }
        else
        {
            ShowVideoAtOnce();
        }
    }

    private IEnumerable Reveal()
    {
        double deadline = Engine.Time.UnscaledElapsed + FirstFrameWaitSec;
        while (videoPlayer is not null && !HasPicture && Engine.Time.UnscaledElapsed < deadline)
        {
            yield return null;
        }

        yield return null;

        float from = rawImage?.Opacity ?? 0;
        foreach (float amount in Fade(VideoRevealFadeSec).TakeWhile(_ => rawImage is not null))
        {
            rawImage?.Opacity = float.Lerp(from, 1, amount);
            yield return null;
        }

        // A slow seek can outlast the wait above, and an empty texture covers nothing.
        while (_rt is { Pixels.IsEmpty: true })
        {
            yield return null;
        }

        HasEverShownBackdrop = true;
        if (placeholder is { Active: true })
        {
            foreach (float amount in Fade(PlaceholderFadeOutSec))
            {
                SetPlaceholderVisible(true, 1 - amount);
                yield return null;
            }
        }

        SetPlaceholderVisible(false);
    }

    /// <summary>One value a frame, easing from 0 up to exactly 1 in unscaled time.</summary>
    private IEnumerable<float> Fade(float seconds)
    {
        for (float elapsed = 0; elapsed < seconds;)
        {
            elapsed += Engine.Time.UnscaledDelta;
            float k = Math.Min(elapsed / seconds, 1);
            yield return k * k * (3 - (2 * k));
        }
    }

    private void ShowVideoAtOnce()
    {
        rawImage?.Texture = _rt;
        SetVideoImage(enabled: true, opacity: 1);
        HasEverShownBackdrop = true;
        ShowPlaceholder(false);
    }

    private void HideVideo() => SetVideoImage(enabled: false, opacity: 0);

    private void SetVideoImage(bool enabled, float opacity)
    {
        if (rawImage is { } image)
        {
            (image.Enabled, image.Opacity, image.PointerTarget) = (enabled, opacity, false);
        }
    }

    private void SetPlaceholderVisible(bool visible) => SetPlaceholderVisible(visible, visible ? 1 : 0);

    private void SetPlaceholderVisible(bool visible, float alpha)
    {
        if (placeholder is not { IsDestroyed: false } node)
        {
            return;
        }

        Visual? graphic = node.Get<Visual>();
        bool needsGroup = graphic is null && node.Children.Count > 0;
        FadeGroup? group = needsGroup ? node.GetOrAdd<FadeGroup>() : node.Get<FadeGroup>();
        graphic?.PointerTarget = false;
        if (group is not null)
        {
            (group.Opacity, group.BlocksPointer, group.Interactable) = (alpha, false, false);
        }
        else
        {
            graphic?.Opacity = alpha;
        }

        node.Active = visible;
    }
}
