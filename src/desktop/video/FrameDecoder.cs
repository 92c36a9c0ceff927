using System.Collections.Concurrent;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>A thread that keeps a few frames decoded ahead, from some frame on and round and round the file.</summary>
internal sealed class FrameDecoder : IDisposable
{
    private const int FramesAhead = 6;

    // ffmpeg is slower to start than the frames ahead last, so the next round is started this long before the end.
    private const double WarmUpSeconds = 2;

    // A video shorter than this would start its ffmpeg processes as often as it ends, many times a second. Such a one
    // holds its last frame until the time is up.
    private static readonly TimeSpan MinTimeBetweenPasses = TimeSpan.FromSeconds(1);

    private readonly BlockingCollection<VideoFrame> _ready = new(FramesAhead);
    private readonly ConcurrentQueue<VideoFrame> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _time;
    private volatile VideoInfo? _info;
    private volatile string? _error;

    /// <param name="info">What the file holds, if that is known already.</param>
    /// <param name="time">Paces the rounds.</param>
    public FrameDecoder(string path, VideoInfo? info, int soundTracks, long firstFrame, TimeProvider time)
    {
        _info = info;
        _time = time;
        new Thread(() => Run(path, soundTracks, firstFrame)) { IsBackground = true, Name = "Video decoder" }.Start();
    }

    public VideoInfo? Info => _info;

    public string? Error => _error;

    public VideoFrame? Take() => _ready.TryTake(out VideoFrame? frame) ? frame : null;

    public void Recycle(VideoFrame frame) => _spare.Enqueue(frame);

    /// <summary>Kills the child processes now; the thread follows without being waited for.</summary>
    public void Dispose() => _stop.Cancel();

    private void Run(string path, int soundTracks, long firstFrame)
    {
        try
        {
            VideoInfo info = _info ??= VideoProbe.Run(path, _stop.Token);
            Decode(path, info, Math.Min(soundTracks, info.SoundTracks), firstFrame);
        }
        catch (Exception error)
        {
            // After a stop, which also ends up here, nobody asks.
            _error = error.Message;
        }
    }

    private void Decode(string path, VideoInfo info, int soundTracks, long firstFrame)
    {
        long? lastStart = null;
        DecodePass? upcoming = StartPass(firstFrame);
        try
        {
            while (true)
            {
                using DecodePass pass = upcoming ?? StartPass(0);
                upcoming = null;
                VideoFrame frame;
                while (pass.Read(frame = _spare.TryDequeue(out VideoFrame? spare) ? spare : new(info, soundTracks)))
                {
                    _ready.Add(frame, _stop.Token);
                    if (upcoming is null
                        && pass.NextNumber / info.FrameRate > info.Length - WarmUpSeconds
                        && TimeToNextStart() <= TimeSpan.Zero)
                    {
                        upcoming = StartPass(0);
                    }
                }

                Recycle(frame);
                if (pass.NextNumber == 0)
                {
                    throw new IOException("no picture could be decoded");
                }
            }
        }
        finally
        {
            upcoming?.Dispose();
        }

        TimeSpan TimeToNextStart() =>
            lastStart is { } start ? MinTimeBetweenPasses - _time.GetElapsedTime(start) : TimeSpan.Zero;

        // Waits only once the pass before has ended, so that its frames keep coming meanwhile.
        DecodePass StartPass(long from)
        {
            if (TimeToNextStart() is { Ticks: > 0 } early)
            {
                Task.Delay(early, _time, _stop.Token).Wait(_stop.Token);
            }

            lastStart = _time.GetTimestamp();
            return new DecodePass(path, info, soundTracks, from, _stop.Token);
        }
    }
}
