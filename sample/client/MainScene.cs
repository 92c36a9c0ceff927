using Tickroom.Boot;
using Tickroom.Engine;

namespace Tickroom.Sample.Client;

/// <summary>The one component that content/main.scene names. It builds the rest of the scene.</summary>
public sealed class MainScene : Component
{
    private const float FadeInSeconds = 0.5f;

    private readonly FadeGroup _title = new() { Opacity = 0 };

    protected override void OnWake()
    {
        Canvas canvas = Node.Add(new Canvas { ReferenceSize = ScreenFit.ReferenceSize });
        Node.Add(new PreloadSetCanvasFill { UICanvas = canvas });
        AddBackground();
        AddTitle();
    }

    protected override void OnFrame() => _title.Opacity += Engine.Time.UnscaledDelta / FadeInSeconds;

    /// <summary>Goes on with the loading screen's video or, if that never got to play, starts it here.</summary>
    private void AddBackground()
    {
        Node area = Node.AddChild("Background").Stretch();
        Node still = area.AddChild("Still");
        still.Add(new Picture(Engine.Resources.LoadSprite("LoadingBg")));
        still.Add<PreloadUICoverImage>();
        Node screen = area.AddChild("Video");

        var video = area.Add(new RemoteVideoPlayer { placeholder = still, rawImage = screen.Add<TexturePane>() });
        if (!video.TryAdoptPersistentBridge())
        {
            video.videoPlayer = screen.Add<VideoPlayer>();
            video.Setup(Loader.InitConfigForMainScene?.videoURL);
        }
    }

    private void AddTitle()
    {
        Node title = Node.AddChild("Title").Anchored(0.5f, 0.17f).Sized(1968, 360).At(0, -80);
        title.Add(_title);
        title.Add(new Picture(Engine.Content.LoadSprite("title")));

        string tagline = Loader.CurrentLangCode == "zh-TW" ? "搶進光圈，守到最後" : "Get into the light, and stay there";
        title.AddChild("Tagline").At(0, 190).Add(new Label(tagline, 56)
        {
            Bold = true,
            Material = new Material().Shadow(Rgba.Hex(0x0B0922), blur: 12, down: 4),
        });
    }
}
