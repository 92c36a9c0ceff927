using System.Numerics;
using Tickroom.Boot;
using Tickroom.Engine;

namespace Tickroom.App.Tests;

/// <summary>The real scene with its real resources. Its loader is switched off, and the tests play its part.</summary>
public sealed class BootSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(Path.Combine(AppContext.BaseDirectory, "resources"));
    private readonly List<string> _ran = [];
    private Loader _loader;

    public BootSceneTests()
    {
        Loader.CurrentLangCode = "en";
        _loader = Open();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_start_shows_a_whole_creature_other_than_the_last()
    {
        Dictionary<int, (string Body, string Food1, string Food2, float HeadScale)> skins = [];
        for (int last = -1; skins.Count < 3; _loader = Open())
        {
            int skin = _host.Engine.Settings.GetInt("loading.progressMorvic", -1);
            Assert.NotEqual(last, skin);
            last = skin;

            LoadingView view = _loader.loadingView!;
            string[] foods = [.. view.progressBgView!.Children.Select(food => NameOf(food.Get<Picture>()!))];
            skins[skin] = (NameOf(view.progressBarBody!), foods[0], foods[1], view.progressBarHead!.Node.Scale.X);
            Assert.Equal(("animation", true), (view.progressBarHead.Animation, view.progressBarHead.Loop));

            // Whatever its scale, the skull is drawn at the size of the track.
            Drawn skull = _host.Draw().Single(drawn => (drawn.Texture as ImageTexture)?.Name.EndsWith("Skull") == true);
            Assert.Equal(144, skull.ScreenBounds.Width, tolerance: 1f);
        }

        Assert.Equal(("ProgressBarBody_Aldovi", "ProgressIcon_aldovi_1", "ProgressIcon_aldovi_2", 0.11f), skins[0]);
        Assert.Equal(("ProgressBarBody_Zelbrin", "ProgressIcon_Zelbrin_1", "ProgressIcon_Zelbrin_2", 0.2f), skins[1]);
        Assert.Equal(("ProgressBarBody_OSKEL", "ProgressIcon_OSKEL_1", "ProgressIcon_OSKEL_2", 0.11f), skins[2]);
        Assert.All(_host.Scene.FindAll<Picture>(includeInactive: true), picture => Assert.NotNull(picture.Sprite));
        Assert.Empty(_host.Errors);

        static string NameOf(Picture picture) => ((ImageTexture)picture.Sprite!.Texture).Name;
    }

    [Theory]
    [InlineData(0, CreatureBar.MinX, 13)]
    [InlineData(0.5f, -4, 7)]
    [InlineData(1.5f, CreatureBar.MaxX, 0)]
    public void The_creature_has_eaten_the_food_behind_its_mouth(float progress, float x, int foodLeft)
    {
        _loader.SetProgress(1);
        _loader.SetProgress(progress);

        Assert.Equal(new Vector2(x, 0), _loader.ProgressBar!.Position);
        IReadOnlyList<Node> foods = _loader.ProgressBarEatFoodsObj!.Children;
        Assert.Equal(foods.TakeLast(foodLeft), foods.Where(food => food.Active));
    }

    [Theory]
    [InlineData(-664.5f, true)]
    [InlineData(-664, false)] // 340 - 1800 / 2 - 1.5 * 76 + 10
    public void Food_goes_exactly_at_its_limit(float x, bool firstIsLeft)
    {
        _loader.ProgressBarMinX = x;
        _loader.SetProgress(0);

        Assert.Equal(firstIsLeft, _loader.ProgressBarEatFoodsObj!.Children[0].Active);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    [InlineData(1024, 768)]
    public void A_resized_window_is_covered_and_keeps_everything_in_view(int width, int height)
    {
        _loader.downloadNotiy.Show("1MB", null);
        _host.Engine.Screen.Resize(width, height);
        _host.Step();

        var screen = new Box(0, 0, width, height);
        Assert.True(Holds(_host.Scene.Find("LoadingBg")!.ScreenBounds, screen));
        Assert.All(
            ["Logo", "Track", "LoadInfo", "LoadStep", "Panel"],
            name => Assert.True(Holds(screen, _host.Scene.Find(name)!.ScreenBounds)));

        static bool Holds(Box outer, Box inner) =>
            outer.Grown(0.1f).Contains(inner.Min) && outer.Grown(0.1f).Contains(inner.Max);
    }

    [Fact]
    public void Enter_continues_with_the_latest_download_but_not_from_behind_the_intro()
    {
        DownloadNotiy notice = _loader.downloadNotiy;
        notice.Show("9MB", () => _ran.Add("first"));
        notice.Show("1.46MB", () => _ran.Add("second"));
        _loader.gameBegin.ShowGameBegin();
        _host.Press(Key.Enter);
        Assert.Empty(_ran);

        _loader.gameBegin.CloseGameBegin();
        _host.Press(Key.Enter);
        _host.Press(Key.Enter);

        Assert.Equal(["second"], _ran);
        Assert.Contains("about 1.46MB of data", notice.DownloadSizeText.Text);
        Assert.False(notice.Node.Active || _host.Engine.QuitRequested);
    }

    [Fact]
    public void Exit_quits_instead_of_downloading()
    {
        _loader.downloadNotiy.Show("1MB", () => _ran.Add("download"));
        _host.Click(_loader.downloadNotiy.ExitBtn.Node);

        Assert.True(_host.Engine.QuitRequested);
        Assert.Empty(_ran);
    }

    [Fact]
    public void The_network_notice_retries_after_ten_scaled_seconds_and_starts_afresh_when_that_fails()
    {
        NetworkErrorNotify notice = _loader.networkErrorNotify;
        notice.Show(FailAgain);
        _host.Advance(5.8);
        _host.Engine.Time.Scale = 0;
        _host.Advance(20);
        Assert.Equal("4.2s", notice.AutoRefreshLeftTimeTxt.Text);

        _host.Press(Key.Enter);
        Assert.Equal((1, "10.0s"), (_ran.Count, notice.AutoRefreshLeftTimeTxt.Text));

        _host.Engine.Time.Scale = 1;
        _host.Step(delta: 10.2f);
        Assert.Equal((1, "0.0s"), (_ran.Count, notice.AutoRefreshLeftTimeTxt.Text));
        _host.Step();
        Assert.Equal((2, true), (_ran.Count, notice.Node.Active));

        void FailAgain()
        {
            _ran.Add("retry");
            notice.Show(FailAgain);
        }
    }

    [Fact]
    public void The_store_notice_stays_and_sends_its_request_at_every_press()
    {
        Loader.CurrentLangCode = "zh-TW";
        _loader.verUpdateNotify.Show(new RecordingSdk(_ran));
        _host.Press(Key.Enter);
        _host.Click(_loader.verUpdateNotify.confirmBtn.Node);

        Assert.Equal(Enumerable.Repeat("""{"type":"appstore","payload":{"lang":"zh-TW"}}""", 2), _ran);
    }

    private Loader Open()
    {
        _host.Engine.OpenScene("Boot", BootScene.Build);
        Loader loader = _host.Scene.Find<Loader>()!;
        loader.Enabled = false;
        return loader;
    }

    private sealed class RecordingSdk(List<string> messages) : ISDK
    {
        public string SDKName => nameof(RecordingSdk);

        public bool IsNativeBridgeInitialized => true;

        public void CallSDK(string jsonMessage, bool openWallet) => messages.Add(jsonMessage);

        public void RegisteSDKEventCB(Action<string>? cb)
        {
        }
    }
}
