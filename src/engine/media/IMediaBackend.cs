namespace Tickroom.Engine;

/// <param name="Length">Seconds.</param>
/// <param name="FrameRate">Pictures a second; above 0.</param>
public sealed record VideoInfo(int Width, int Height, double Length, double FrameRate, int SoundTracks);

/// <summary>A video file whose contents are known before a player prepares it.</summary>
public sealed record VideoClip(string Path, VideoInfo Info);

/// <summary>A WAV, Ogg Vorbis or MP3 file; the host decodes it.</summary>
public sealed class SoundClip(byte[] file, string name = "")
{
    public string Name { get; } = name;

    public ReadOnlyMemory<byte> File { get; } = file;
}

/// <summary>What a host implements to decode video and to make sound. Called on the main thread.</summary>
public interface IMediaBackend
{
    /// <exception cref="IOException">The file cannot be played.</exception>
    VideoInfo Probe(string path);

    /// <summary>Returns at once; a failure shows as the stream's error.</summary>
    /// <param name="soundTracks">How many of the file's sound tracks are wanted.</param>
    IVideoStream OpenVideo(string path, int soundTracks);

    IVoice Play(SoundClip clip, float volume, bool loop);
}

/// <summary>The frames of a video in order, decoded ahead. After the last comes the first again.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Known once <see cref="NextFrame"/> has had a value.</summary>
    VideoInfo? Info { get; }

    /// <summary>Why no more frames will come.</summary>
    string? Error { get; }

    /// <summary>The number of the frame that is ready to be taken, or null while it is being decoded.</summary>
    long? NextFrame { get; }

    /// <summary>Makes the next frame the current one and plays its stretch of sound.</summary>
    /// <param name="volumes">The gain of each wanted sound track.</param>
    void Advance(ReadOnlySpan<float> volumes);

    /// <summary>Writes the current frame's picture.</summary>
    void CopyTo(VideoTexture target);

    /// <summary>Drops what was decoded ahead and goes on from the given frame.</summary>
    void Seek(long frame);
}

/// <summary>A sound that has been started.</summary>
public interface IVoice
{
    bool IsPlaying { get; }

    float Volume { get; set; }

    void Stop();
}
