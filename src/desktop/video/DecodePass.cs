using System.Runtime.InteropServices;
using Tickroom.Engine;
using static System.FormattableString;

namespace Tickroom.Desktop;

/// <summary>
/// One run through a file, from some frame to its end: an ffmpeg for the pictures and one for each track.
/// </summary>
internal sealed class DecodePass : IDisposable
{
    private readonly List<MediaTool> _tools = [];
    private readonly double _frameRate;

    public DecodePass(string path, VideoInfo info, int soundTracks, long firstFrame, CancellationToken cancel)
    {
        (_frameRate, NextNumber) = (info.FrameRate, firstFrame);

        // A little early, so that rounding cannot put the wanted frame before the start.
        string[] seek = firstFrame == 0 ? [] : ["-ss", Invariant($"{(firstFrame - 0.25) / _frameRate:F6}")];
        string[] before = ["-nostdin", "-threads", "2", "-filter_threads", "1", .. seek];
        string pictures = Invariant($"fps={_frameRate:F6}:start_time=0,scale={info.Width}:{info.Height}");

        // Raw samples carry no time, so a track that begins late or has gaps is filled up with silence.
        string sound = $"aresample={Mixer.SampleRate}:async=1:first_pts=0";
        try
        {
            Start("-xerror", "-map", "0:v:0", "-vf", pictures, "-pix_fmt", "rgba", "-threads", "1", "-f", "rawvideo");
            for (int track = 0; track < soundTracks; track++)
            {
                Start("-map", $"0:a:{track}", "-af", sound, "-ac", $"{Mixer.Channels}", "-f", "f32le");
            }
        }
        catch
        {
            Dispose();
            throw;
        }

        void Start(params string[] output) =>
            _tools.Add(new MediaTool("ffmpeg", path, before, [.. output, "pipe:1"], cancel));
    }

    public long NextNumber { get; private set; }

    /// <summary>Blocks until the next frame has been read; false at the end of the file.</summary>
    public bool Read(VideoFrame frame)
    {
        if (!_tools[0].Fill(frame.Pixels))
        {
            _tools[0].ThrowIfFailed();
            return false;
        }

        frame.Number = NextNumber++;
        for (int track = 0; track < frame.Sound.Length; track++)
        {
            // A track that is damaged or shorter than the video goes on as silence.
            long samples = SamplesBefore(frame.Number + 1) - SamplesBefore(frame.Number);
            frame.SampleCount = (int)Math.Min(samples, frame.Sound[track].Length);
            _tools[track + 1].Fill(MemoryMarshal.AsBytes(frame.Sound[track].AsSpan(0, frame.SampleCount)));
        }

        return true;
    }

    public void Dispose() => _tools.ForEach(tool => tool.Dispose());

    private long SamplesBefore(long frame) => (long)(frame * Mixer.SampleRate / _frameRate) * Mixer.Channels;
}
