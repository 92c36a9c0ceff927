/*
 * Adds voices to a Mixer and compares the samples that Pull takes out of it. Successive pulls go
 * on where the last one ended, so the order of pushes and pulls matters. Decoding is checked apart
 * from the mixer, on files that ffmpeg makes on the spot.
 */
using Tickroom.Engine;

namespace Tickroom.Desktop.Tests;

public sealed class SoundTests
{
    private readonly Mixer _mixer = new();

    [Fact]
    public void Voices_add_up_within_the_range_until_they_end_or_are_stopped()
    {
        var once = new ClipVoice([1, -1, 2, -2], loop: false) { Volume = 0.5f };
        var looping = new ClipVoice([0.25f, 0], loop: true) { Volume = 1 };
        _mixer.Add(once);
        _mixer.Add(looping);

        // At half volume the clip gives 0.5, -0.5, 1, -1, and the loop adds 0.25 and 0 in turn.
        // The third sum, 1.25, is held to 1; after four samples the loop sounds alone.
        Assert.Equal([0.75f, -0.5f, 1, -1, 0.25f, 0], Pull(6));
        Assert.Equal((false, true), (once.IsPlaying, looping.IsPlaying));

        looping.Stop();
        Assert.Equal([0, 0], Pull(2));
    }

    [Fact]
    public void Video_sound_runs_on_without_gaps_and_drops_a_backlog()
    {
        var queue = new SoundQueue();
        _mixer.Add(queue);
        queue.Push([0.1f, 0.2f], volume: 1);
        Assert.All(Pull(SoundQueue.Lead), sample => Assert.Equal(0, sample));
        queue.Push([0.3f, 0.4f], volume: 1);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0, 0], Pull(6));

        queue.Push(new float[SoundQueue.MaxBacklog], volume: 1);
        // This goes two samples past MaxBacklog. With nothing dropped, all the zeros would come
        // out ahead of the 0.5.
        queue.Push([0.5f, 0.5f], volume: 1);
        Assert.Equal(0.5f, Pull(SoundQueue.Lead + 2)[^1]);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    [InlineData("mp3")]
    public void A_clip_is_decoded_to_the_mixers_format(string format)
    {
        using var folder = new TempFolder();
        string file = folder["tone." + format];
        ChildProcess.Run("ffmpeg", ["-nostdin", "-f", "lavfi", "-i", "aevalsrc=0.5*sin(2000*t):s=22050:d=1", file]);

        float[] samples = SoundDevice.Decode(new SoundClip(File.ReadAllBytes(file)));

        // Divided by rate and channels, the length is in seconds; the margin above 1 leaves room
        // for a codec's padding.
        Assert.InRange(samples.Length / (double)(Mixer.SampleRate * Mixer.Channels), 0.98, 1.1);
        Assert.InRange(samples.Max(), 0.4, 0.6);
    }

    private float[] Pull(int samples)
    {
        float[] output = new float[samples];
        _mixer.Fill(output);
        return output;
    }
}
