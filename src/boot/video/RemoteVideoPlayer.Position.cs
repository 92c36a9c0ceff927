using System.Collections;
using Tickroom.Engine;

namespace Tickroom.Boot;

// One playback position is shared by the whole process, so that a later player of the same address, or this one after
// preparing again, goes on where the last one stood. All times are seconds.
public sealed partial class RemoteVideoPlayer
{
    // Up to here a position says only that a player has just been opened, and is never worth keeping.
    private const double JustOpened = 0.05;
    private const double SeekArrivalMargin = 0.2;
    private const double SeekTolerance = 0.35;

    private Routine? _coSessionSeek;
    private double? _pendingSessionSeekTo;
    private double _lastKnownGoodTime;

    internal static string? SessionPlaybackUrl { get; set; }

    internal static double SessionPlaybackTime { get; set; }

    /// <summary>Records the playback position now, for the next player of this address.</summary>
    public void FlushSessionPlaybackTime()
    {
        double best = Math.Max(_lastKnownGoodTime, videoPlayer?.Time ?? 0);
        if (IsPresented && best > JustOpened)
        {
            Record(best);
        }
    }

    /// <inheritdoc cref="FlushSessionPlaybackTime"/>
    public void ForceFlushSessionProgress() => FlushSessionPlaybackTime();

    private void Record(double time) =>
        (SessionPlaybackUrl, SessionPlaybackTime, _lastKnownGoodTime) = (_url, time, time);

    private void CaptureSessionPlaybackTime()
    {
        if (videoPlayer is not { Time: > JustOpened and var time } player || !_isPrepared || !IsPresented)
        {
            return;
        }

        bool stillSeeking = time < _pendingSessionSeekTo - SeekArrivalMargin;
        bool backAtStart = SessionPlaybackUrl == _url && SessionPlaybackTime > 1 && time < 0.5;
        bool hasLooped = player.Length > 0.1 && SessionPlaybackTime > player.Length - 1;
        if (stillSeeking || (backAtStart && !hasLooped))
        {
            return;
        }

        _pendingSessionSeekTo = null;
        Record(time);
    }

    private void RememberPlaceForRestart(VideoPlayer player)
    {
        double time = player.Time > JustOpened ? player.Time : _lastKnownGoodTime;
        if (time > JustOpened)
        {
            Record(time);
            _pendingSessionSeekTo = time;
        }
    }

    private void ApplySessionPlaybackTime(VideoPlayer player)
    {
        double target = player.Length > 0.1 ? SessionPlaybackTime % player.Length : SessionPlaybackTime;
        if (!IsPresented || SessionPlaybackUrl != _url || target <= JustOpened)
        {
            return;
        }

        _pendingSessionSeekTo = target;
        _coSessionSeek?.Stop();
        player.Time = target;
        _coSessionSeek = StartRoutine(CoApplySessionSeek(target));
    }

    private IEnumerable CoApplySessionSeek(double target)
    {
        yield return null;
        yield return null;
        if (videoPlayer is { } player && Math.Abs(player.Time - target) > SeekTolerance)
        {
            player.Time = target;
        }
    }
}
