namespace Tickroom.Engine;

/// <summary>Plays sounds when told to, flat rather than from a place. Disabling it stops them.</summary>
public sealed class SoundPlayer : Component
{
    private readonly List<(IVoice Voice, float Scale)> _voices = [];

    /// <summary>Linear gain from 0 to 1; a change reaches the sounds that are playing.</summary>
    public float Volume
    {
        get;
        set
        {
            field = Math.Clamp(value, 0, 1);
            _voices.ForEach(playing => playing.Voice.Volume = Volume * playing.Scale);
        }
    } = 1;

    public bool IsPlaying => _voices.Exists(playing => playing.Voice.IsPlaying);

    /// <summary>Starts a sound beside those that are playing, at <see cref="Volume"/> times the scale.</summary>
    public void Play(SoundClip clip, float volumeScale = 1, bool loop = false)
    {
        // Code that resumes after its scene has gone must not start a sound that nothing is left to stop.
        if (IsDestroyed)
        {
            return;
        }

        _voices.RemoveAll(playing => !playing.Voice.IsPlaying);
        _voices.Add((Engine.Media.Play(clip, Volume * volumeScale, loop), volumeScale));
    }

    public void Stop()
    {
        _voices.ForEach(playing => playing.Voice.Stop());
        _voices.Clear();
    }

    protected override void OnDisable() => Stop();

    private protected override void ReleaseResources() => Stop();
}
