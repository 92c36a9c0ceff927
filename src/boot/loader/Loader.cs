using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// Runs the start-up: configuration, module update and load, asset catalog and download, main scene. The intro plays
/// meanwhile, and whichever ends last opens the main scene. Main thread only.
/// </summary>
public sealed partial class Loader : Component
{
    public const uint TotalLoadStep = 11;

    /// <summary>
    /// The version of the module sets that this app can run. No constant, which a module would get compiled into it.
    /// </summary>
    public static readonly string CompatibleVersion = "1.19";

    public Loader()
    {
        addressableDownloader = new AddressableDownloader(this);
        dllDownloader = new DllDownloader(this);
    }

    /// <summary>The numbers that the step counter shows. A start skips those that it has no work for.</summary>
    public enum LoadStepEnum
    {
        None,
        APPDownloaderInit,
        CheckAppMd5,
        DownloadAppMd5,
        DownloadApp,
        LoadApp,
        AddressableInit,
        CheckCatelogUpdate,
        UpdateCatelog,
        CheckResourceUpdate,
        UpdateResource,
        LoadMainScene,
    }

    /// <summary>The one-line status text.</summary>
    public required Label loadInfoTxt { get; init; }

    /// <summary>The step counter.</summary>
    public required Label loadStepTxt { get; init; }

    public required GameBegin gameBegin { get; init; }

    public LoadingView? loadingView { get; init; }

    public required VerUpdateNotify verUpdateNotify { get; init; }

    public required DownloadNotiy downloadNotiy { get; init; }

    public required NetworkErrorNotify networkErrorNotify { get; init; }

    /// <summary>Carries the boot's SDK messages, and is handed to the game.</summary>
    public ISDK SDK { get; } = new SDKNativeBridge();

    public AddressableDownloader addressableDownloader { get; }

    public DllDownloader dllDownloader { get; }

    public bool beginVideoFinished { get; private set; }

    public LoadStepEnum loadStep
    {
        get;
        set
        {
            field = value;
            loadStepTxt.Text = $"({(uint)value} / {TotalLoadStep})";
        }
    }

    /// <summary>Fits the scene's first canvas to the shape of the screen.</summary>
    public static void AdaptLoadSceneCanvasMatch()
    {
        GameEngine engine = GameEngine.Current;
        if (engine.Screen.Height > 0 && engine.Scene.Find<Canvas>() is { } canvas)
        {
            ScreenFit.MatchCanvas(canvas, ScreenFit.ReferenceSize);
        }
    }

    public void ShowRemoteConfigRetryDialog() => networkErrorNotify.Show(RequestRemoteConfigAndContinue);

    /// <summary>Shows the notice whose retry repeats the module update and everything after it.</summary>
    public void ShowNetworkRetryDialog() => networkErrorNotify.Show(() =>
    {
        addressableDownloader.Reset();
        dllDownloader.Reset();
        dllDownloader.CheckDllUpdateAsync();
    });

    public void OnGameBeginVideoFinished()
    {
        gameBegin.CloseGameBegin();
        gameBegin.onVideoFinished -= OnGameBeginVideoFinished;
        beginVideoFinished = true;
        loadingView?.PlayBgVideo();
        addressableDownloader.LoadMainScene();
    }

    internal void ShowStatus(string key, string builtInText, params object[] args) =>
        loadInfoTxt.Text = PreloadI18n.F(key, builtInText, args);

    /// <summary>Runs an asynchronous step so that no error in it leaves the player without a way forward.</summary>
    /// <param name="offerRetry">By default <see cref="ShowNetworkRetryDialog"/>.</param>
    internal async void RunStep(string name, Func<Task> step, Action? offerRetry = null)
    {
        try
        {
            await step();
        }
        catch (Exception e)
        {
            // The message may quote what the server sent; the stack trace is the app's own.
            Logger.WriteLog($"[Error]: The {name} step failed: {e.GetType()}: {Logger.Quote(e.Message)}");

            // A full disk is the device's state, not a fault of the app, and its one line says all.
            if (!DiskRoom.IsFull(e))
            {
                Logger.WriteLog($"Stack trace: {e.StackTrace}");
            }

            (offerRetry ?? ShowNetworkRetryDialog)();
        }
    }

    protected override void OnStart()
    {
        AdaptLoadSceneCanvasMatch();
        EnsureStartupLanguage();
        loadInfoTxt.Text = GetShowText("CheckingUpdate");
        gameBegin.onVideoFinished += OnGameBeginVideoFinished;
        gameBegin.ShowGameBegin();
        Logger.Init();
        ApplyAddressOverride();
        RequestRemoteConfigAndContinue();
    }

    protected override void OnFrame()
    {
        if (!dllDownloader.DllLoaded)
        {
            return;
        }

        if (addressableDownloader.Started)
        {
            addressableDownloader.Update();
        }
        else
        {
            addressableDownloader.Start();
        }
    }
}
