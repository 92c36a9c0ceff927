/*
 * Builds the app's first node tree in code and passes its parts to one Loader. Siblings made later
 * lie over earlier ones, so the order of the calls in Build is also the stacking order. The intro
 * comes last and covers the notices, which cover the loading screen; both start hidden.
 */
using System.Numerics;
using Tickroom.Boot;
using Tickroom.Engine;

namespace Tickroom.App;

/// <summary>The app's first scene, from back to front: the loading screen, the notices, the intro.</summary>
internal static class BootScene
{
    public static void Build(Scene scene)
    {
        Node canvas = scene.Add("Canvas");
        canvas.Add(new PreloadSetCanvasFill
        {
            UICanvas = canvas.Add(new Canvas { ReferenceSize = ScreenFit.ReferenceSize }),
        });

        Node screen = canvas.AddChild("LoadingView").Stretch();
        LoadingView view = AddBackground(screen);
        Node content = AddContentView(screen);
        // The constructor hangs its nodes under content. The bar is 1800 wide and placed by its
        // centre, so its head goes from 124 to 1668 while x goes from -776 to 768.
        var creature = new CreatureBar(content);

        // The initializer runs from top to bottom, so moving a line that adds nodes also changes
        // what covers what.
        var loader = new Loader
        {
            loadingView = view,
            loadInfoTxt = AddCaption(content, "LoadInfo", x: -160, width: 1500, Theme.Mist, Align.Start),
            loadStepTxt = AddCaption(content, "LoadStep", x: 760, width: 300, Theme.Gold, Align.End),
            ProgressBar = creature.Bar,
            ProgressBarEatFoodsObj = creature.Foods,
            ProgressBarMinX = CreatureBar.MinX,
            ProgressBarMaxX = CreatureBar.MaxX,
            downloadNotiy = Notices.AddDownload(canvas),
            verUpdateNotify = Notices.AddVersionUpdate(canvas),
            networkErrorNotify = Notices.AddNetworkError(canvas),
            gameBegin = AddIntro(canvas),
        };
        scene.Add("Loader").Add(loader);
    }

    private static LoadingView AddBackground(Node screen)
    {
        Node area = screen.AddChild("Background").Stretch();
        area.AddChild("LoadingBg").WithPicture("LoadingBg").Add<PreloadUICoverImage>();
        Node video = area.AddChild("BgVideo").Stretch();

        // Darkens the video under the bar and its captions.
        Node shade = screen.AddChild("Shade").WithPicture("Shade").Anchored(0, 1).Sized(0, 520);
        // The anchors now run along the whole bottom edge. The shade takes its width from the
        // screen, and Sized adds 0 to that.
        shade.AnchorMax = Vector2.One;

        return screen.Add(new LoadingView
        {
            bgVideoPlayer = video.Add<VideoPlayer>(),
            bgRawImage = video.Add<TexturePane>(),
        });
    }

    private static Node AddContentView(Node screen)
    {
        Node content = screen.AddChild("ContentView");
        content.Add(new PreloadFillScreenWhileParentSmall
        {
            fillMode = PreloadFillScreenWhileParentSmall.FillMode.SafeArea,
        });
        content.AddChild("Logo").WithPicture("Logo", scale: 0.92f).Anchored(0.5f, 0.14f).At(0, -124);
        return content;
    }

    /// <summary>
    /// Measured from the middle, LoadInfo spans -910 to 590 and LoadStep 610 to 910. Widening
    /// either one closes the gap of 20 between them.
    /// </summary>
    private static Label AddCaption(Node content, string name, float x, float width, Rgba color, Align align) =>
        content.AddChild(name).Anchored(0.5f, 1).At(x, -14).Sized(width, 120).AddLabel(38, color, align: align);

    private static GameBegin AddIntro(Node canvas)
    {
        // The clip opens and closes on ink: the same colour waits for its first frame and lifts after its last.
        Node curtain = canvas.AddChild("Curtain").Stretch().Hidden();
        // The fade leaves the curtain active at opacity 0, so it must not catch clicks meant for
        // what lies below.
        curtain.Add(new Panel(Theme.Ink) { PointerTarget = false });
        curtain.Add(new Fade(from: 1, to: 0, seconds: 0.3f));

        Node intro = canvas.AddChild("GameBegin").Stretch().Hidden();
        intro.Add(new Panel(Theme.Ink));
        Node video = intro.AddChild("Video");
        var gameBegin = new GameBegin
        {
            bgVideoPlayer = video.Add(new VideoPlayer { Clip = canvas.Scene.Engine.Resources.LoadVideo("game_begin") }),
            bgRawImage = video.Add<TexturePane>(),
        };
        video.Add<PreloadUICoverVideo>();
        // Activating the node restarts its Fade at full ink. The curtain lies under the intro,
        // ready for when that goes.
        gameBegin.onVideoFinished += () => curtain.Active = true;
        return intro.Add(gameBegin);
    }
}
