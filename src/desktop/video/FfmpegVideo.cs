/*
 * Shows a video frame by frame from a background decoder. The caller polls NextFrame, calls
 * Advance once it gives a number, then CopyTo to upload the picture. Advance also pushes the
 * frame's sound into one queue per track, which the mixer drains.
 */
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>The main thread's end of a video that ffmpeg decodes. Nothing here waits.</summary>
internal sealed class FfmpegVideo : IVideoStream
{
    private readonly string _path;
    private readonly SoundQueue[] _tracks;
    private readonly TimeProvider _time;
    private FrameDecoder _decoder;
    private VideoFrame? _current;
    private VideoFrame? _next;

    /// <param name="mixer">Without one, no sound is decoded.</param>
    /// <param name="time">The system's clock unless given; it paces the decoding rounds of a short video.</param>
    public FfmpegVideo(string path, int soundTracks, Mixer? mixer, TimeProvider? time = null)
    {
        _path = path;
        _time = time ?? TimeProvider.System;
        // Without a mixer there are no queues, and the decoder is asked for no tracks.
        _tracks = new SoundQueue[mixer is null ? 0 : soundTracks];
        for (int i = 0; i < _tracks.Length; i++)
        {
            mixer?.Add(_tracks[i] = new SoundQueue());
        }

        _decoder = new FrameDecoder(path, info: null, _tracks.Length, firstFrame: 0, _time);
    }

    public VideoInfo? Info => _decoder.Info;

    public string? Error => _decoder.Error;

    /// <summary>
    /// Holds the taken frame in _next, so repeated reads give the same number until Advance; null
    /// while none is ready.
    /// </summary>
    public long? NextFrame => (_next ??= _decoder.Take())?.Number;

    public void Advance(ReadOnlySpan<float> volumes)
    {
        if (_current is not null)
        {
            // Only now can the shown frame's buffers be reused, as CopyTo reads them until the
            // next Advance.
            _decoder.Recycle(_current);
        }

        _current = _next ?? throw new InvalidOperationException("No frame is ready");
        _next = null;
        for (int i = 0; i < _current.Sound.Length; i++)
        {
            // Only the first SampleCount floats belong to this frame. Volumes needs an entry for
            // each track.
            _tracks[i].Push(_current.Sound[i].AsSpan(0, _current.SampleCount), volumes[i]);
        }
    }

    public void CopyTo(VideoTexture target)
    {
        if (_current is not null && Info is not null)
        {
            target.Write(_current.Pixels, Info.Width);
        }
    }

    public void Seek(long frame)
    {
        _decoder.Dispose();
        _decoder = new FrameDecoder(_path, Info, _tracks.Length, frame, _time);
        // It came from the old position. _current stays, so CopyTo still has a picture until the
        // new decoder delivers.
        _next = null;
    }

    public void Dispose()
    {
        _decoder.Dispose();
        // A closed queue returns false from MixInto, and the mixer then drops it.
        Array.ForEach(_tracks, track => track.Close());
    }
}
