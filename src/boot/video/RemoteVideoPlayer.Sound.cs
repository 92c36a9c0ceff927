using Tickroom.Engine;

namespace Tickroom.Boot;

public sealed partial class RemoteVideoPlayer
{
    private bool _audioRepreparePending;

    /// <summary>Once a video plays, change it through <see cref="SetOutputAudio"/>.</summary>
    public bool outputAudio { get; set; } = true;

    public void SetOutputAudio(bool on)
    {
        outputAudio = on;
        if (on)
        {
            EnableAudioAfterMuteIfNeeded();
        }
        else
        {
            AppSoundVolumeStore.Mute(videoPlayer);
        }
    }

    /// <summary>Turns the sound on. A player prepared without sound prepares again and keeps its place.</summary>
    public void EnableAudioAfterMuteIfNeeded()
    {
        if (videoPlayer is not { } player)
        {
            return;
        }

        if (player.Sound is { Output: SoundOutput.Direct, TrackCount: > 0 })
        {
            ApplyOrMuteAudio();
            _audioRepreparePending = false;
            if (!player.IsPlaying && (IsPresented || _isPrepared))
            {
                player.Play();
            }

            return;
        }

        RememberPlaceForRestart(player);
        player.Stop();
        _isPrepared = false;
        AppSoundVolumeStore.ApplyToVideoPlayer(player);
        _audioRepreparePending = !string.IsNullOrEmpty(player.Url) || player.Clip is not null;
        player.Prepare();
    }

    private void ApplyOrMuteAudio()
    {
        if (outputAudio)
        {
            AppSoundVolumeStore.ApplyToVideoPlayer(videoPlayer);
        }
        else
        {
            AppSoundVolumeStore.Mute(videoPlayer);
        }
    }
}
