using System.Text.Json;
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

/// <summary>
/// One device and its file server. The app on it can be started and ended many times; it has the loader with a bare
/// scene around it, and its time stands still unless a test advances it.
/// </summary>
internal sealed class BootRig : IDisposable
{
    public static readonly TestAsset MainScene = new(AddressableDownloader.mainSceneKey, """{"nodes":[]}""");

    private readonly TempFolder _data = new();
    private readonly List<int> _steps = [];
    private HeadlessHost? _host;

    public BootRig()
    {
        BootStatics.ResetBounds();
        Server.Put("init.txt", "{}");
        Server.PublishAssets(MainScene);
        ModuleSet.One.PublishOn(Server);
    }

    public ScriptedHttpServer Server { get; } = new();

    public HeadlessHost Host => _host!;

    public FakeJavaHost Java { get; private set; } = new();

    public Loader Loader { get; private set; } = null!;

    public string ModuleFolder => _data["Dlls/Android/"];

    public string Status => Loader.loadInfoTxt.Text;

    /// <summary>The steps that the counter showed at the end of a frame; others came and went within one.</summary>
    public IReadOnlyList<int> StepsShown => _steps;

    public bool AsksToRetry => Loader.networkErrorNotify.Node.Active;

    public bool AsksToDownload => Loader.downloadNotiy.Node.Active;

    public bool AsksForTheStore => Loader.verUpdateNotify.Node.Active;

    public bool InMainScene => Loader.IsDestroyed;

    /// <summary>This run's console lines, those of the boot log without their time.</summary>
    public string[] Log =>
        [.. Host.Log.Select(line => line.Message is ['[', '2', ..] ? line.Message[22..] : line.Message)];

    /// <summary>The analytics events of this run, as the event's id followed by its data.</summary>
    public string[] Events =>
    [
        .. Java.Messages.Select(message => JsonElement.Parse(message).GetProperty("payload"))
            .Where(payload => payload.TryGetProperty("event_id", out _))
            .Select(payload => $"{payload.GetProperty("event_id")} {payload.GetProperty("event_data")}"),
    ];

    /// <summary>Ends the running app, if any, wherever it is, and opens the boot scene of a new one.</summary>
    public void Start(double introSeconds = 0, string[]? commandLine = null)
    {
        _host?.Dispose();
        _steps.Clear();
        BootStatics.Reset();
        FakeGame.Started.Clear();
        _host = new HeadlessHost(
            app: new AppInfo(_data.Path) { CommandLine = commandLine ?? ["-hotupdateAddr", Server.Url] });
        Host.Engine.Java = Java = new FakeJavaHost();
        BootHooks.Install(Host.Engine);
        Host.Engine.OpenScene("Boot", scene => Loader = BuildScene(scene, introSeconds));
    }

    public void RunUntil(Func<bool> condition) => Host.StepUntil(
        () =>
        {
            if (_steps.LastOrDefault() != (int)Loader.loadStep)
            {
                _steps.Add((int)Loader.loadStep);
            }

            return condition();
        },
        delta: 0);

    /// <summary>Agrees to any download, and runs until the main scene or another notice is up.</summary>
    public void RunToTheEnd() => RunUntil(() =>
    {
        Loader.downloadNotiy.ContinueBtn.Click();
        return InMainScene || AsksToRetry || AsksForTheStore;
    });

    /// <summary>A whole start, after which the server is back to plain serving and has forgotten it.</summary>
    public void Install()
    {
        Boot();
        Assert.True(InMainScene, string.Join('\n', Log));
        Server.Reset();
    }

    public void Boot()
    {
        Start();
        RunToTheEnd();
    }

    public void Retry()
    {
        Assert.True(AsksToRetry);
        Loader.networkErrorNotify.RetryBtn.Click();
        RunToTheEnd();
    }

    /// <summary>Asserts that this run's game is that set's, and that the folder holds that set and no other.</summary>
    public void AssertRuns(ModuleSet set)
    {
        Assert.True(InMainScene, string.Join('\n', Log));
        Assert.Equal(set.Versions, FakeGame.Started[^1].Versions);
        Assert.Equal(
            set.Files.Keys.Order(),
            ModuleFiles().Except(["dlls.data", "dllMd5s.md5", "md5formd5s.md5"]));
        Assert.All(set.Files, file => Assert.Equal(file.Value, File.ReadAllBytes(ModuleFolder + file.Key)));
    }

    public string[] ModuleFiles() =>
    [
        .. Directory.GetFiles(Directory.CreateDirectory(ModuleFolder).FullName, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(ModuleFolder, path).Replace('\\', '/'))
            .Order(),
    ];

    public void Dispose()
    {
        _host?.Dispose();
        Tickroom.Boot.ModuleFolder.BeforeWrite = null;
        Server.Dispose();
        _data.Dispose();
        BootStatics.Reset();
        BootStatics.ResetBounds();
    }

    private Loader BuildScene(Scene scene, double introSeconds)
    {
        Node root = scene.Add("Canvas");
        root.Add<Canvas>();
        Node video = root.AddChild("Video");
        return root.Add(new Loader
        {
            loadInfoTxt = new(),
            loadStepTxt = new(),
            ProgressBar = root.AddChild("Bar"),
            gameBegin = BuildIntro(Hidden(), introSeconds),
            loadingView = root.Add(
                new LoadingView { bgVideoPlayer = video.Add<VideoPlayer>(), bgRawImage = video.Add<TexturePane>() }),
            verUpdateNotify = Hidden().Add(
                new VerUpdateNotify { title = new(), content = new(), confirmBtnText = new(), confirmBtn = Button() }),
            downloadNotiy = Hidden().Add(new DownloadNotiy
            {
                title = new(),
                DownloadSizeText = new(),
                continueBtnText = new(),
                exitBtnText = new(),
                ContinueBtn = Button(),
                ExitBtn = Button(),
            }),
            networkErrorNotify = Hidden().Add(new NetworkErrorNotify
            {
                TitleTxt = new(),
                ContentTxt = new(),
                RetryTxt = new(),
                AutoRefreshLeftTimeTxt = new(),
                RetryBtn = Button(),
            }),
        });

        // A button goes on the panel that was made last, so that it can be clicked only while that is shown.
        Button Button() => root.Children[^1].Add<Button>();

        Node Hidden()
        {
            Node panel = root.AddChild("Panel");
            panel.Active = false;
            return panel;
        }
    }

    private GameBegin BuildIntro(Node node, double seconds)
    {
        VideoPlayer player = node.Add<VideoPlayer>();
        if (seconds > 0)
        {
            File.WriteAllBytes(_data["intro"], ScriptedMedia.VideoFile(seconds));
            player.Clip = new VideoClip(_data["intro"], Host.Media.Probe(_data["intro"]));
        }

        return node.Add(new GameBegin { bgVideoPlayer = player });
    }
}
