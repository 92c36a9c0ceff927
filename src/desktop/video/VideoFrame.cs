using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>A picture with the sound that belongs to it. The buffers are used again and again.</summary>
internal sealed class VideoFrame
{
    public VideoFrame(VideoInfo info, int soundTracks)
    {
        int maxSamples = ((int)(Mixer.SampleRate / Math.Max(info.FrameRate, 0.1)) + 2) * Mixer.Channels;
        Pixels = new byte[info.Width * info.Height * 4];
        Sound = [.. Enumerable.Range(0, soundTracks).Select(_ => new float[maxSamples])];
    }

    public long Number { get; set; }

    public byte[] Pixels { get; }

    /// <summary>For each track; the first <see cref="SampleCount"/> of each count.</summary>
    public float[][] Sound { get; }

    public int SampleCount { get; set; }
}
