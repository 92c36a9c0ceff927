using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>The app's one sound volume, a gain from 0 to 1, and how it reaches a video. Main thread only.</summary>
public static class AppSoundVolumeStore
{
    public const string SettingsKey = "app.sound_volume";
    public const float DefaultVolume = 1;

    public static float Load() => Math.Clamp(GameEngine.Current.Settings.GetFloat(SettingsKey, DefaultVolume), 0, 1);

    /// <summary>Stores the volume for this run and later ones. What is already playing is not told.</summary>
    public static void Save(float volume)
    {
        StoredSettings settings = GameEngine.Current.Settings;
        settings.Set(SettingsKey, Math.Clamp(volume, 0, 1));
        settings.Save();
    }

    /// <summary>Gives the player direct sound. Tracks can only be added before it is prepared.</summary>
    public static void EnsureDirectAudioTracks(VideoPlayer? player)
    {
        player?.Sound.Output = SoundOutput.Direct;
        if (player is { IsPrepared: false })
        {
            player.Sound.TrackCount = Math.Max(player.Sound.TrackCount, Math.Max(1, ClipTracks(player)));
        }
    }

    /// <summary>Plays the player's sound at the stored volume.</summary>
    public static void ApplyToVideoPlayer(VideoPlayer? player)
    {
        if (player is null)
        {
            return;
        }

        EnsureDirectAudioTracks(player);
        float volume = Load();
        bool audible = volume > 0;
        foreach (VideoSoundTrack track in Tracks(player, ClipTracks(player)))
        {
            track.Enabled = audible;
        }

        foreach (VideoSoundTrack track in Tracks(player, player.Sound.TrackCount))
        {
            (track.Enabled, track.Muted, track.Volume) = (audible, !audible, audible ? volume : track.Volume);
        }
    }

    /// <summary>Silences the player. One that is silenced before it prepares must prepare again to be heard.</summary>
    public static void Mute(VideoPlayer? player)
    {
        if (player is not { IsPrepared: true })
        {
            player?.Sound.Output = SoundOutput.None;
            return;
        }

        foreach (VideoSoundTrack track in Tracks(player, player.Sound.TrackCount))
        {
            track.Muted = true;
        }
    }

    private static int ClipTracks(VideoPlayer player) => player.Clip?.Info.SoundTracks ?? 0;

    private static IEnumerable<VideoSoundTrack> Tracks(VideoPlayer player, int count) =>
        Enumerable.Range(0, count).Select(player.Sound.Track);
}
