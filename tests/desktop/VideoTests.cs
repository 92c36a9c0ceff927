using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Tickroom.Engine;

namespace Tickroom.Desktop.Tests;

public sealed class VideoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _clip;

    public VideoTests() => _clip = Clips.Write(_folder["a clip: #1.mp4"]);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Frames_come_in_order_round_and_round_and_from_where_a_seek_says()
    {
        using (var video = new FfmpegVideo(_clip, soundTracks: 0, mixer: null))
        {
            Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1], Take(video, 12));
            Assert.Equal(new VideoInfo(64, 48, Length: 1, FrameRate: 10, SoundTracks: 1), video.Info);

            video.Seek(7);
            Assert.Equal([7, 8, 9, 0], Take(video, 4));
        }

        Wait.Until(() => Clips.DecodersOf(_clip).Count == 0);
    }

    [Fact]
    public void Each_frame_plays_its_own_stretch_of_sound_at_the_given_volume()
    {
        var mixer = new Mixer();
        using var video = new FfmpegVideo(_clip, soundTracks: 2, mixer);

        Assert.Equal(0, PeakOf(frame: 2, volume: 1), 0.01);
        float full = PeakOf(frame: 7, volume: 1);
        Assert.InRange(full, 0.3, 0.6);
        Assert.Equal(full / 2, PeakOf(frame: 7, volume: 0.5f), 0.01);

        float PeakOf(int frame, float volume)
        {
            video.Seek(frame);
            Wait.Until(() => video.NextFrame is not null);
            video.Advance([volume, 1]);
            float[] output = new float[Mixer.SampleRate];
            mixer.Fill(output);
            return output.Max();
        }
    }

    [Fact]
    public void A_video_that_keeps_ending_starts_its_decoder_at_most_once_a_second()
    {
        // One frame at 120 frames a second: every round of it ends at once.
        string still = Clips.WriteStill(_folder["still.mp4"], frameRate: 120);
        var clock = new WatchedClock();
        using var video = new FfmpegVideo(still, soundTracks: 0, mixer: null, clock);
        for (int round = 0; round < 3; round++)
        {
            Wait.Until(() => video.NextFrame is not null || video.Error is not null);
            Assert.Equal(0, video.NextFrame);
            video.Advance([]);

            // Started with the clock standing still, the next round waits out the whole second, and nothing comes
            // meanwhile. Starting it at once had 3 s of such a video start 28 ffmpeg and ffprobe processes.
            Assert.Equal(TimeSpan.FromSeconds(1), clock.NextWait());
            Assert.Null(video.NextFrame);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public void A_round_that_must_wait_for_the_next_does_not_hold_up_its_own_frames()
    {
        // A round of 1.2 s wants the next started from its first frame on, before the second is up.
        string clip = Clips.Write(_folder["short.mp4"], seconds: 1.2);
        var clock = new WatchedClock();
        using var video = new FfmpegVideo(clip, soundTracks: 0, mixer: null, clock);

        // Waiting for the second in the middle of the round held its frames back; with the clock standing still,
        // they would never have come.
        Assert.Equal(Enumerable.Range(0, 12), Take(video, 12));
        Assert.Equal(TimeSpan.FromSeconds(1), clock.NextWait());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([0, 1, 2, 3, 4], Take(video, 5));

        // Once the second is up within a round, the next starts before that round ends, without a wait.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([5, 6, 7, 8, 9, 10, 11, 0, 1], Take(video, 9));
        Assert.False(clock.HasWaited);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("cut in the header")]
    [InlineData("cut in the pictures")]
    [InlineData("playlist")]
    public void A_file_that_cannot_be_played_ends_in_an_error(string fault)
    {
        byte[] whole = File.ReadAllBytes(_clip);
        File.Copy(_clip, _folder["other.mp4"]);
        byte[]? content = fault switch
        {
            "empty" => [],
            "cut in the header" => whole[..200],
            "cut in the pictures" => whole[..(whole.AsSpan().IndexOf("mdat"u8) + 100)],
            "playlist" => [.. "ffconcat version 1.0\nfile other.mp4\n"u8],
            _ => null,
        };
        if (content is not null)
        {
            File.WriteAllBytes(_folder["bad.mp4"], content);
        }

        using var video = new FfmpegVideo(_folder["bad.mp4"], soundTracks: 1, new Mixer());
        Wait.Until(() => video.Error is not null || video.NextFrame is not null);

        Assert.Null(video.NextFrame);
    }

    /// <summary>The numbers of the next frames, each checked against what its picture shows.</summary>
    private static List<int> Take(FfmpegVideo video, int count)
    {
        using var texture = new VideoTexture(64, 48);
        List<int> numbers = [];
        while (numbers.Count < count)
        {
            Wait.Until(() => video.NextFrame is not null || video.Error is not null);
            Assert.Null(video.Error);
            numbers.Add((int)video.NextFrame!);
            video.Advance([]);
            video.CopyTo(texture);
            Assert.Equal(numbers[^1], Math.Round(texture.Pixels[0] / 20.0));
        }

        return numbers;
    }

    /// <summary>A clock that moves only when told, and tells the waits that the decoder starts on it.</summary>
    private sealed class WatchedClock : FakeTimeProvider
    {
        private readonly BlockingCollection<TimeSpan> _waits = [];

        public bool HasWaited => _waits.Count > 0;

        /// <summary>The length of the next wait, once the decoder has begun it.</summary>
        public TimeSpan NextWait() =>
            _waits.TryTake(out TimeSpan wait, Wait.Deadline)
                ? wait
                : throw new TimeoutException("The decoder never waited");

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            _waits.Add(dueTime);
            return base.CreateTimer(callback, state, dueTime, period);
        }
    }
}
