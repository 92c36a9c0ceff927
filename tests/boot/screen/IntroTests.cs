/*
 * Plays the GameBegin intro with a scripted three-second clip and counts how often it reports its
 * end. The constructor writes the clip and the sound into a folder first, because the host takes
 * its resources from there. Each case gets its own instance, so the count starts at zero.
 */
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

public sealed class IntroTests : IDisposable
{
    private readonly TempFolder _resources = new();
    private readonly HeadlessHost _host;
    private readonly GameBegin _intro;
    private int _finished;

    public IntroTests()
    {
        File.WriteAllBytes(_resources["intro.mp4"], ScriptedMedia.VideoFile(seconds: 3));
        File.WriteAllBytes(_resources["game_begin_sfx.ogg"], []);
        _host = new HeadlessHost(_resources.Path);
        Node node = _host.Scene.Add("Intro").Hidden();
        VideoPlayer player = node.Add(new VideoPlayer { Clip = _host.Engine.Resources.LoadVideo("intro") });
        _intro = node.Add(new GameBegin { bgVideoPlayer = player });
        _intro.onVideoFinished += () => _finished++;
    }

    public void Dispose()
    {
        _host.Dispose();
        _resources.Dispose();
    }

    [Fact]
    public void It_ends_once_when_the_clip_has_had_its_length_in_scaled_time()
    {
        // Time without pictures does not count, so these 5 seconds must not end the intro. At half
        // speed the 3-second clip then needs 6 seconds: 5.9 bring it to 2.95, and one more
        // finishes it.
        _host.Media.Stalled = true;
        _intro.ShowGameBegin();
        _host.Advance(5);
        _host.Media.Stalled = false;
        _host.Engine.Time.Scale = 0.5f;
        _host.Advance(5.9);
        Assert.Equal(0, _finished);

        _host.Advance(1);
        Assert.Equal(1, _finished);
        // The clip is opened without sound tracks; what is heard is the separate effect.
        Assert.Equal(0, Assert.Single(_host.Media.Videos).SoundTracks);

        _intro.Node.Destroy();
        Assert.True(_intro.bgRenderTexture!.IsDisposed);
    }

    /// <summary>
    /// The effect is not played at the stored value itself: 1 stays 1, but 0.5 gives 0.25. At 0 no
    /// voice is started.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 1f })]
    [InlineData(0.5f, new[] { 0.25f })]
    [InlineData(0f, new float[0])]
    public void Its_sound_follows_the_stored_volume_and_stops_with_it(float stored, float[] played)
    {
        AppSoundVolumeStore.Save(stored);
        _intro.ShowGameBegin();
        _host.Advance(1);
        Assert.Equal(played, _host.Media.Voices.Select(voice => voice.Volume));

        _intro.CloseGameBegin();
        Assert.DoesNotContain(_host.Media.Voices, voice => voice.IsPlaying);
    }

    [Theory]
    [InlineData("no clip")]
    [InlineData("damaged")]
    public void Without_a_playable_clip_it_is_over_at_once(string trouble)
    {
        // The clip object was loaded in the constructor, so the damage shows only when playback
        // opens the file.
        File.WriteAllText(_resources["intro.mp4"], "damaged");
        if (trouble == "no clip")
        {
            _intro.bgVideoPlayer!.Clip = null;
        }

        _intro.ShowGameBegin();
        // With no time passing, the end cannot come from the clip's length.
        _host.Step(2, delta: 0);

        Assert.Equal(1, _finished);
    }
}
