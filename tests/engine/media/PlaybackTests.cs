/*
 * Drives a video player and a sound player through a headless host whose media are scripted, so
 * that time moves only by the deltas given to Step. The constructor gives one player a short
 * video, and most tests call Start and then step the host. What the player reports is compared
 * with the frame number read back from its texture, and with what the scripted stream or voice was
 * told to do. The newest stream is looked up on each use, since a player may open another.
 */
namespace Tickroom.Engine.Tests;

public sealed class PlaybackTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly VideoTexture _texture = new(640, 360);
    private readonly VideoPlayer _player;

    public PlaybackTests()
    {
        _player = _host.Scene.Add("Video").Add(new VideoPlayer { Target = _texture });
        // The space and the # go into the address unescaped, so the player must take the rest as a
        // plain path and not cut it at a fragment. Four seconds at 8 frames a second give frames 0
        // to 31.
        _player.Url = "file://" + Write("a b#1.mp4", ScriptedMedia.VideoFile(seconds: 4, 640, 360, frameRate: 8));
    }

    private ScriptedVideo Stream => _host.Media.Videos[^1];

    private int? Shown => ScriptedMedia.FrameIn(_texture);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_player_is_prepared_when_its_first_picture_is_there_and_then_waits()
    {
        int events = 0;
        _player.Prepared += _ => events++;
        _host.Media.Stalled = true;
        _player.Prepare();
        _host.Step(3);
        // With the decoder stalled there is no picture yet: the frame reads -1 and the texture
        // holds none.
        Assert.Equal((0, false, -1, null), (events, _player.IsPrepared, _player.Frame, Shown));

        _host.Media.Stalled = false;
        _player.Prepare();
        // Three whole seconds pass, yet the frame stays at 0, because preparing does not start the
        // clock. The second Prepare has opened no second stream either.
        _host.Step(3, delta: 1);

        Assert.Equal((1, false, 0, 0), (events, _player.IsPlaying, _player.Frame, Shown));
        Assert.Equal((640, 360, 4, 8), (_player.Width, _player.Height, _player.Length, _player.FrameRate));
        Assert.Single(_host.Media.Videos);
    }

    /// <summary>
    /// At 8 frames a second, 1.5 s is frame 12. Five seconds of a looping 4 s video wrap to 1 s,
    /// frame 8; without the loop it rests on the last frame, 31, with its time at the full 4 s.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f, 12, true)]
    [InlineData(true, 5, 8, true)]
    [InlineData(false, 5, 31, false)]
    public void It_follows_unscaled_time_and_loops_or_ends(bool loop, float seconds, int frame, bool playing)
    {
        _host.Engine.Time.Scale = 0;
        _player.Loop = loop;
        Start();

        _host.Step(delta: seconds);

        Assert.Equal((frame, frame, playing), (_player.Frame, Shown, _player.IsPlaying));
        Assert.Equal(playing ? seconds % 4 : 4, _player.Time, 0.001);
    }

    [Fact]
    public void Pausing_keeps_the_place_and_playing_after_the_end_starts_again()
    {
        Start();
        _host.Step(delta: 1);
        // Switching the node off and on again leaves the player paused at 1 s, so the next second
        // does not move it on from frame 8.
        _player.Node.Active = false;
        _player.Node.Active = true;
        _host.Step(delta: 1);
        Assert.Equal((8, false), (Shown, _player.IsPlaying));

        _player.Play();
        // Nine more seconds run past the end at 4 s, so the following Play begins again at frame
        // 0.
        _host.Step(delta: 9);
        _player.Play();
        _host.Step();
        Assert.Equal((0, true), (Shown, _player.IsPlaying));
    }

    /// <summary>
    /// Targets are clamped to the existing frames: 2.5 s is frame 20, -1 becomes frame 0, and 99
    /// becomes frame 31, which reads back as 3.875 s and not as 4.
    /// </summary>
    [Theory]
    [InlineData(2.5, 20)]
    [InlineData(-1, 0)]
    [InlineData(99, 31)]
    public void A_seek_reads_back_at_once_and_restarts_the_decoder_once(double seconds, int frame)
    {
        Start();
        _player.Pause();

        // Overwritten by the next line before a step is made, so the decoder hears of the second
        // target alone.
        _player.Frame = 3;
        _player.Time = seconds;
        Assert.Equal(frame / 8.0, _player.Time);
        _host.Step(2);

        Assert.Equal(frame, Shown);
        Assert.Equal([frame], Stream.Seeks);
    }

    [Fact]
    public void After_a_stall_the_video_goes_on_from_where_it_stood()
    {
        Start();
        _host.Media.Stalled = true;
        _host.Step(3, delta: 1);
        _host.Media.Stalled = false;
        _host.Step(delta: 0);

        // The clock does not run on through the three stalled seconds; otherwise the frame would
        // be near 24.
        Assert.InRange(_player.Frame, 1, 3);
    }

    [Fact]
    public void Sound_tracks_are_fixed_at_prepare_and_their_switches_act_at_once()
    {
        _player.Sound.Output = SoundOutput.None;
        Start();
        _player.Sound.Output = SoundOutput.Direct;
        // The tracks were settled while the output was None, so switching to Direct brings no
        // sound until the player is stopped and prepared anew.
        Assert.Equal(0, VolumeAfter(track => track.Volume = 0.5f));

        _player.Stop();
        Start();
        // The 0.5 set before the restart still holds, though nothing is changed here.
        Assert.Equal(0.5f, VolumeAfter(_ => { }));
        Assert.Equal(0, VolumeAfter(track => track.Muted = true));
        Assert.Equal(0, VolumeAfter(track => (track.Muted, track.Enabled) = (false, false)));

        float VolumeAfter(Action<VideoSoundTrack> change)
        {
            change(_player.Sound.Track(0));
            _host.Step(delta: 0.25f);
            return Stream.Volume;
        }
    }

    [Fact]
    public void A_damaged_source_raises_the_error_once_and_leaves_the_last_picture()
    {
        List<string> errors = [];
        _player.Failed += (_, reason) => errors.Add(reason);
        Start();
        _host.Step(delta: 1);

        _player.Url = Write("damaged.mp4", [1, 2, 3]);
        _player.Play();
        _host.Step(3);

        Assert.Equal(["not a video"], errors);
        // Frame 8 is the picture from one second into the first video, which the failed source has
        // not cleared.
        Assert.Equal((false, false, 8), (_player.IsPrepared, _player.IsPlaying, Shown));
        Assert.All(_host.Media.Videos, stream => Assert.True(stream.IsDisposed));
    }

    [Fact]
    public void A_player_that_never_woke_still_closes_its_source()
    {
        Node hidden = _host.Scene.Add("Hidden").Hidden();
        // The node is hidden, so its component does not wake, but Prepare opens a stream all the
        // same, and destroying the node has to close it.
        hidden.Add(new VideoPlayer { Url = _player.Url }).Prepare();

        hidden.Destroy();

        Assert.True(Stream.IsDisposed);
    }

    [Fact]
    public void Sounds_play_at_the_volume_times_their_scale_until_their_player_is_disabled()
    {
        SoundPlayer sounds = _player.Node.Add(new SoundPlayer { Volume = 0.5f });
        sounds.Play(new SoundClip([]), volumeScale: 0.5f);
        ScriptedVoice voice = Assert.Single(_host.Media.Voices);
        Assert.Equal(0.25f, voice.Volume);

        sounds.Volume = 1;
        // A change of volume reaches voices already playing: 1 times the scale of 0.5.
        Assert.Equal((0.5f, true), (voice.Volume, sounds.IsPlaying));

        sounds.Enabled = false;
        Assert.False(voice.IsPlaying);

        sounds.Destroy();
        sounds.Play(new SoundClip([]), loop: true);
        Assert.Single(_host.Media.Voices);
    }

    private void Start()
    {
        // Play needs one step to get the stream going. The tests count on the video's clock still
        // standing at zero afterwards.
        _player.Play();
        _host.Step();
    }

    private string Write(string name, byte[] content)
    {
        string path = Path.Combine(_host.Engine.App.DataFolder, name);
        File.WriteAllBytes(path, content);
        return path;
    }
}
