namespace Tickroom.Boot;

public sealed partial class AddressableDownloader
{
    public const float VideoHandoffWaitMaxSec = 3;

    public static readonly string mainSceneKey = BuildSettings.MainSceneKey;

    /// <summary>The main-scene load has been issued and has not failed.</summary>
    private bool sceneLoaded;

    private bool _waitVideoHandoff;

    /// <summary>In unscaled seconds.</summary>
    private double _waitVideoHandoffDeadline;

    /// <summary>The main-scene load in flight, or the last one.</summary>
    private Task? loadHandle;

    private RemoteVideoPlayer? Video => loader.loadingView?._remoteVideo;

    /// <summary>
    /// Opens the main scene, once, when the intro is over and the content is ready. A background video that is about to
    /// play gets a moment, so that it can be carried over.
    /// </summary>
    public void LoadMainScene()
    {
        string? obstacle = !loader.beginVideoFinished ? "wait for begin video finished"
            : !sceneReady ? "wait for sceneReady"
            : sceneLoaded ? "sceneLoaded"
            : null;
        if (obstacle is not null)
        {
            Logger.WriteLog($"LoadMainScene {obstacle}");
            return;
        }

        if (loader.loadingView?.TryHoldBeforeLoadMainScene(LoadMainScene) == true)
        {
            return;
        }

        if (ShouldWaitLoadingVideoHandoff())
        {
            BeginVideoWait();
            return;
        }

        _waitVideoHandoff = false;
        Logger.WriteLog("LoadMainScene");
        sceneLoaded = true;
        loader.RunStep("main scene", OpenMainSceneAsync);
    }

    public bool ShouldWaitLoadingVideoHandoff()
    {
        if (Video is null)
        {
            return false;
        }

        if (_waitVideoHandoff && loader.Engine.Time.UnscaledElapsed >= _waitVideoHandoffDeadline)
        {
            Logger.WriteLog("LoadMainScene video handoff wait timeout");
            return false;
        }

        return !Video.IsReadyForSceneHandoff();
    }

    private void BeginVideoWait()
    {
        if (!_waitVideoHandoff)
        {
            _waitVideoHandoff = true;
            _waitVideoHandoffDeadline = loader.Engine.Time.UnscaledElapsed + VideoHandoffWaitMaxSec;
            Logger.WriteLog("LoadMainScene wait for loading video playing");
        }
    }

    private async Task OpenMainSceneAsync()
    {
        try
        {
            Video?.PromoteToPersistentBridge();
            Video?.FlushSessionPlaybackTime();
            loader.loadStep = Loader.LoadStepEnum.LoadMainScene;
            loader.ShowStatus("loadInfo.loadingMainScene", "Loading Main Scene...");
            loadHandle = loader.Engine.LoadSceneAsync(mainSceneKey);
            await loadHandle;
        }
        catch
        {
            // The boot scene is still open, and the retry must be able to load the main scene again.
            sceneLoaded = false;
            throw;
        }

        OnLoadMainCompleted(loadHandle);
    }

    private static void OnLoadMainCompleted(Task handle) => Logger.WriteLog("LoadCompleted");
}
