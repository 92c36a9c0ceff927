/*
 * Passes video to the ffmpeg classes and clips to the sound device's mixer, with a null device
 * accepted throughout.
 */
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>Video through ffmpeg, and sound through the device if there is one.</summary>
internal sealed class DesktopMedia(SoundDevice? device) : IMediaBackend, IDisposable
{
    /// <summary>
    /// Blocks the caller until ffprobe ends, since this token never cancels.
    /// </summary>
    public VideoInfo Probe(string path) => VideoProbe.Run(path, CancellationToken.None);

    public IVideoStream OpenVideo(string path, int soundTracks) => new FfmpegVideo(path, soundTracks, device?.Mixer);

    public IVoice Play(SoundClip clip, float volume, bool loop)
    {
        // Without a device the voice has no samples and joins no mixer, but the caller still gets
        // one.
        var voice = new ClipVoice(device?.SamplesOf(clip) ?? [], loop) { Volume = volume };
        device?.Mixer.Add(voice);
        return voice;
    }

    public void Dispose() => device?.Dispose();
}
