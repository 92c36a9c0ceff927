using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

public sealed class VideoHandoffTests : IDisposable
{
    private readonly VideoRig _rig = new();
    private readonly LoadingView _view;

    public VideoHandoffTests()
    {
        VideoRig.Cache(_rig.A);
        Host.Engine.Screen.Resize(2400, 1080);
        Node screen = VideoRig.AddCanvas(Host.Scene).AddChild("LoadingView").Stretch();
        screen.AddChild("Hud");
        Node area = screen.AddChild("Area").Stretch();
        area.AddChild("LoadingBg");
        Node video = area.AddChild("Video");
        _view = screen.Add(
            new LoadingView { bgVideoPlayer = video.Add<VideoPlayer>(), bgRawImage = video.Add<TexturePane>() });
        _view.SetRemoteVideoUrl(_rig.A);
        _view.PlayBgVideo();
    }

    private HeadlessHost Host => _rig.Host;

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_frame_of_a_scene_change_shows_the_one_running_video(bool promotedBeforeTheLoad)
    {
        Host.Advance(2);
        ScriptedVideo stream = Host.Media.Videos[^1];
        int frame = 59;
        AssertShownBy("Video");

        if (promotedBeforeTheLoad)
        {
            _view._remoteVideo!.PromoteToPersistentBridge();
            RemoteVideoBridge.Promote(RemoteVideoBridge.Player, RemoteVideoBridge.RT, _rig.A);
            Assert.Equal(["LoadingBg", "VideoHold", "Hud"], _view.Node.Find("Area")!.Children.Select(n => n.Name));
            AssertShownBy("VideoHold");
        }

        Host.Engine.OpenScene("Main", _ => { });
        AssertShownBy("Raw");

        RemoteVideoPlayer adopter = VideoRig.AddPlayer(Host.Scene);
        Assert.True(adopter.TryAdoptPersistentBridge());
        RemoteVideoBridge.ShowOverlay();
        AssertShownBy("Video");

        Assert.Same(stream, Host.Media.Videos[^1]);
        Assert.Equal((false, 0, 1f), (stream.IsDisposed, stream.Seeks.Count, stream.Volume));
        Assert.False(adopter.placeholder!.Active);
        Assert.Empty(Host.Errors);

        void AssertShownBy(string node)
        {
            Host.Step(delta: 1.001f / 30);
            Drawn drawn = Assert.Single(_rig.VideosDrawn());
            Assert.Equal((node, 1f), (drawn.Node.Name, drawn.Brush.Color.A));
            Assert.Equal(++frame, ScriptedMedia.FrameIn((VideoTexture)drawn.Texture!));
            Assert.Equal(2400, drawn.ScreenBounds.Width, tolerance: 0.01f);
            Assert.Equal(0.8f, drawn.Uv.Height, tolerance: 0.001f);
        }
    }

    [Fact]
    public void An_adopted_video_pauses_with_its_component_and_outlives_it()
    {
        Host.Advance(1);
        Host.Engine.OpenScene("Main", _ => { });
        RemoteVideoPlayer adopter = VideoRig.AddPlayer(Host.Scene);
        adopter.TryAdoptPersistentBridge();

        adopter.Enabled = false;
        Assert.False(RemoteVideoBridge.Player!.IsPlaying);
        adopter.Enabled = true;
        adopter.Resume();
        Assert.True(RemoteVideoBridge.Player.IsPlaying);

        Host.Engine.OpenScene("Next", _ => { });
        Assert.True(VideoRig.AddPlayer(Host.Scene).TryAdoptPersistentBridge());
        Host.Step();
        Assert.True(RemoteVideoBridge.Player.IsPlaying);
        Assert.Single(_rig.VideosDrawn());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_older_video_that_was_carried_over_gives_way_to_the_download_that_deletes_it(
        bool arrivesBeforeAdoption, bool adopterWasSetUp)
    {
        Action release = _rig.Hold("b.mp4");
        Host.Engine.Invoke(() => _view.SetRemoteVideoUrl(_rig.B));
        Host.Advance(1);
        Host.Engine.OpenScene("Main", _ => { });
        RemoteVideoPlayer adopter = VideoRig.AddPlayer(Host.Scene);
        if (adopterWasSetUp)
        {
            adopter.Setup(null);
        }

        release();
        Host.StepUntil(() => !arrivesBeforeAdoption || RemoteVideoCache.IsCached(_rig.B));
        Assert.True(adopter.TryAdoptPersistentBridge());
        Host.StepUntil(() => RemoteVideoCache.IsCached(_rig.B));
        Host.Advance(1);
        Assert.Equal(RemoteVideoCache.LocalPathForUrl(_rig.B), Host.Media.Videos[^1].Path);

        // The new video has another size, and the scene after this one must get its texture.
        Host.Engine.OpenScene("Next", _ => { });
        Assert.True(VideoRig.AddPlayer(Host.Scene).TryAdoptPersistentBridge());
        Host.Step();
        Assert.Equal(720, Assert.Single(_rig.VideosDrawn()).Texture!.Width);
    }

    [Fact]
    public void A_video_that_is_not_playing_stays_behind_and_leaves_its_position_to_the_next_scene()
    {
        Host.Advance(2);
        _view.bgVideoPlayer!.Pause();
        Assert.False(_view._remoteVideo!.IsReadyForSceneHandoff());

        Host.Engine.OpenScene("Main", _ => { });
        Assert.Null(RemoteVideoBridge.Inst);
        Assert.All(Host.Media.Videos, stream => Assert.True(stream.IsDisposed));

        RemoteVideoPlayer next = VideoRig.AddPlayer(Host.Scene);
        Assert.False(next.TryAdoptPersistentBridge());
        next.Setup(_rig.A);
        Host.Step();
        Assert.Equal(2, next.videoPlayer!.Time, tolerance: 0.1);
    }
}
