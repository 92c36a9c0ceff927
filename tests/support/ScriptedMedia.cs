using System.Text.Json;
using Tickroom.Engine;

namespace Tickroom.Testing;

/// <summary>
/// Video and sound that decode at once and can be looked into. A video file is what <see cref="VideoFile"/> writes or
/// any MP4 file, which counts as <see cref="Mp4Info"/>; anything else is damaged.
/// </summary>
public sealed class ScriptedMedia : IMediaBackend
{
    public VideoInfo Mp4Info { get; set; } = new(1280, 720, Length: 2, FrameRate: 30, SoundTracks: 1);

    /// <summary>
    /// While set, no frame is decoded: players do not finish preparing, and playing ones stand still.
    /// </summary>
    public bool Stalled { get; set; }

    /// <summary>Every stream opened so far.</summary>
    public List<ScriptedVideo> Videos { get; } = [];

    /// <summary>Every sound started so far. One plays until it is stopped.</summary>
    public List<ScriptedVoice> Voices { get; } = [];

    public static byte[] VideoFile(
        double seconds = 10, int width = 1280, int height = 720, double frameRate = 30, int soundTracks = 1) =>
        JsonSerializer.SerializeToUtf8Bytes(new VideoInfo(width, height, seconds, frameRate, soundTracks));

    /// <summary>The number of the frame whose picture a texture holds, or null when it holds none.</summary>
    public static int? FrameIn(VideoTexture texture) =>
        texture.Pixels.IsEmpty ? null : BitConverter.ToInt32(texture.Pixels);

    public VideoInfo Probe(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        try
        {
            return file.AsSpan().IndexOf("ftyp"u8) == 4 ? Mp4Info : JsonSerializer.Deserialize<VideoInfo>(file)!;
        }
        catch (JsonException error)
        {
            throw new IOException("not a video", error);
        }
    }

    public IVideoStream OpenVideo(string path, int soundTracks)
    {
        var video = new ScriptedVideo(this, path, soundTracks);
        Videos.Add(video);
        return video;
    }

    public IVoice Play(SoundClip clip, float volume, bool loop)
    {
        var voice = new ScriptedVoice(clip) { Volume = volume };
        Voices.Add(voice);
        return voice;
    }
}

public sealed class ScriptedVideo : IVideoStream
{
    private readonly ScriptedMedia _media;
    private long _current;
    private long _next;

    internal ScriptedVideo(ScriptedMedia media, string path, int soundTracks)
    {
        (_media, Path, SoundTracks) = (media, path, soundTracks);
        try
        {
            Info = media.Probe(path);
        }
        catch (IOException error)
        {
            Error = error.Message;
        }
    }

    public string Path { get; }

    /// <summary>How many sound tracks the player asked for.</summary>
    public int SoundTracks { get; }

    /// <summary>The gain with which the first track of the latest frame was played; 0 without sound.</summary>
    public float Volume { get; private set; }

    public List<long> Seeks { get; } = [];

    public bool IsDisposed { get; private set; }

    public VideoInfo? Info { get; }

    public string? Error { get; set; }

    public long? NextFrame => _media.Stalled || Error is not null ? null : _next;

    public void Advance(ReadOnlySpan<float> volumes)
    {
        Volume = volumes.IsEmpty ? 0 : volumes[0];
        _current = _next;
        _next = (_next + 1) % Math.Max(1, (long)Math.Round(Info!.Length * Info.FrameRate));
    }

    public void CopyTo(VideoTexture target) => target.Write(BitConverter.GetBytes((int)_current), rowLength: 1);

    public void Seek(long frame) => Seeks.Add(_next = frame);

    public void Dispose() => IsDisposed = true;
}

public sealed class ScriptedVoice(SoundClip clip) : IVoice
{
    public SoundClip Clip { get; } = clip;

    public bool IsPlaying { get; private set; } = true;

    public float Volume { get; set; }

    public void Stop() => IsPlaying = false;
}
