namespace Tickroom.Engine;

public enum SoundOutput
{
    None,

    /// <summary>Straight to the sound device, without a <see cref="SoundPlayer"/>.</summary>
    Direct,
}

/// <summary>The switches of one sound track of a video. They take effect at once.</summary>
public sealed class VideoSoundTrack
{
    public bool Enabled { get; set; } = true;

    public bool Muted { get; set; }

    /// <summary>Linear gain from 0 to 1.</summary>
    public float Volume { get; set => field = Math.Clamp(value, 0, 1); } = 1;

    internal float Gain => Enabled && !Muted ? Volume : 0;
}

/// <summary>
/// The sound of a <see cref="VideoPlayer"/>. Which tracks are decoded is fixed when the player begins to prepare: one
/// that prepared with no output stays silent until it prepares again.
/// </summary>
public sealed class VideoSound
{
    private readonly Dictionary<int, VideoSoundTrack> _tracks = [];
    private float[] _gains = [];

    internal VideoSound()
    {
    }

    public SoundOutput Output { get; set; } = SoundOutput.Direct;

    /// <summary>How many tracks the player controls, counted from the first.</summary>
    public int TrackCount { get; set => field = Math.Max(0, value); } = 1;

    /// <summary>The switches of any track, whether or not it is controlled or even exists.</summary>
    public VideoSoundTrack Track(int index) =>
        _tracks.TryGetValue(index, out VideoSoundTrack? track) ? track : _tracks[index] = new VideoSoundTrack();

    /// <summary>Fixes the tracks to decode and returns their number.</summary>
    internal int FixTracks()
    {
        _gains = new float[Output == SoundOutput.Direct ? TrackCount : 0];
        return _gains.Length;
    }

    internal ReadOnlySpan<float> Gains(bool playing)
    {
        for (int i = 0; i < _gains.Length; i++)
        {
            _gains[i] = playing && Output == SoundOutput.Direct ? Track(i).Gain : 0;
        }

        return _gains;
    }
}
