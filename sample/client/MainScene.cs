using System.Text.Json.Nodes;
using Tickroom.Boot;
using Tickroom.Engine;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>The one component that content/main.scene names. It builds the scene and runs the game.</summary>
public sealed class MainScene : Component
{
    private Session _session = null!;
    private ZoneUI _ui = null!;

    protected override void OnWake()
    {
        Canvas canvas = Node.Add(new Canvas { ReferenceSize = ScreenFit.ReferenceSize });
        Node.Add(new PreloadSetCanvasFill { UICanvas = canvas });
        AddBackground();

        // The boot keeps the whole of init.txt, so a game can put settings of its own there.
        JsonNode? config = JsonNode.Parse(Engine.Settings.GetString(Loader.PreloadInitConfigJsonKey));
        _session = new Session((string?)config?["lobbyAddress"]);

        _ui = new ZoneUI(Node);
        _ui.Register(() => new MenuScreen(_session));
        _ui.Register(() => new MatchmakingScreen(_session));
        _ui.Register(() => new MatchScreen(_session));
        _ui.Register(() => new ResultsScreen(_session));
    }

    protected override void OnFrame()
    {
        _session.Update(Engine.Time.UnscaledElapsed);
        Screen screen = _session.Phase switch
        {
            ZonePhase.LoggingIn or ZonePhase.Matching or ZonePhase.Joining => _ui.Get<MatchmakingScreen>(),
            ZonePhase.Playing or ZonePhase.Rejoining => _ui.Get<MatchScreen>(),
            ZonePhase.Finished => _ui.Get<ResultsScreen>(),
            _ => _ui.Get<MenuScreen>(),
        };
        screen.Open();
        screen.Update(Engine.Time.UnscaledDelta);
    }

    protected override void OnDestroy() => _session.Leave();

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
}
