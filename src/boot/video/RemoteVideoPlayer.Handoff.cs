namespace Tickroom.Boot;

public sealed partial class RemoteVideoPlayer
{
    private bool _handoffReleased;
    private bool _adoptedPersistent;

    /// <summary>False while a video is expected but not playing yet: a scene load should wait a little.</summary>
    public bool IsReadyForSceneHandoff() =>
        videoPlayer is null
        || _handoffReleased
        || (!_audioRepreparePending && (videoPlayer.IsPlaying || !(IsPresented || _isPrepared)));

    /// <summary>
    /// Gives the player and its texture to the <see cref="RemoteVideoBridge"/>, if the video is playing. Otherwise
    /// only the position is recorded.
    /// </summary>
    public void PromoteToPersistentBridge()
    {
        FlushSessionPlaybackTime();
        if (_handoffReleased || _audioRepreparePending || _rt is null || videoPlayer is not { IsPlaying: true })
        {
            return;
        }

        RemoteVideoBridge.Promote(videoPlayer, _rt, _url);
        Unsubscribe();
        (_handoffReleased, videoPlayer, _rt) = (true, null, null);
    }

    /// <summary>
    /// Shows the video that the last scene left playing, with its sound, and removes the bridge's overlay. A new scene
    /// calls this once it is up. False, with nothing changed, when there is no such video: then use
    /// <see cref="Setup"/>.
    /// </summary>
    public bool TryAdoptPersistentBridge()
    {
        if (!RemoteVideoBridge.HasLivePlayback)
        {
            return false;
        }

        if (!_adoptedPersistent || videoPlayer != RemoteVideoBridge.Player)
        {
            Unsubscribe();
            (videoPlayer, _rt, _url) = (RemoteVideoBridge.Player, RemoteVideoBridge.RT, RemoteVideoBridge.Url);
            (_isPrepared, _handoffReleased, _adoptedPersistent) = (true, false, true);
            _playsOlderVideo = videoPlayer?.Url != FileUrlOf(_url);
            Configure();
            Subscribe();
            outputAudio = true;
            ApplyOrMuteAudio();
        }

        ShowVideoAtOnce();
        ApplyRawImageCover(force: true);
        RemoteVideoBridge.ResumePlayback();
        RemoteVideoBridge.HideOverlay();
        return true;
    }
}
