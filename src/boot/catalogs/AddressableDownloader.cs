using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// Updates the asset catalog, downloads the start-up content once the player agrees, and opens the main scene. Driven
/// by the loader on the main thread.
/// </summary>
public sealed partial class AddressableDownloader(Loader loader)
{
    private long downloadSize;
    private bool downloadSizeGot;

    /// <summary>Null until the player confirms the download.</summary>
    private AssetTransfer? downloadHandle;

    /// <summary>There was nothing to download, or the download has succeeded or failed.</summary>
    private bool downLoadFinish;

    private bool sceneReady;

    public bool Started { get; private set; }

    private AssetStore Assets => loader.Engine.Assets;

    public void Start()
    {
        downLoadFinish = false;
        downloadSizeGot = false;
        Started = true;
        CheckCatalogs();
    }

    public void Reset()
    {
        Started = false;
        downloadSizeGot = false;
        downLoadFinish = false;
        sceneReady = false;
        _waitVideoHandoff = false;
        _downloadStartUtc = null;
        _lastProgressMilestone = 0;
        downloadHandle = null;
    }

    /// <summary>Starts the catalog step and returns at once.</summary>
    public void CheckCatalogs() => loader.RunStep("catalog update", async () =>
    {
        loader.loadStep = Loader.LoadStepEnum.AddressableInit;
        loader.ShowStatus("loadInfo.checkResourceUpdate", "Checking Resource Update ...");
        Report("hotupdate_check");
        await Assets.InitializeAsync();
        LogLocations();

        loader.loadStep = Loader.LoadStepEnum.CheckCatelogUpdate;
        string? newCatalog = await Assets.FindNewCatalogAsync();
        Logger.WriteLog($"catalogsToUpdate size: {(newCatalog is null ? 0 : 1)}");
        if (newCatalog is not null)
        {
            await UpdateCatalogAsync(newCatalog);
        }

        CheckUpdateAsync();
    });

    /// <summary>Starts to find out how much there is to download, and returns at once.</summary>
    public void CheckUpdateAsync() => loader.RunStep("download size", async () =>
    {
        loader.loadStep = Loader.LoadStepEnum.CheckResourceUpdate;
        downLoadFinish = false;
        sceneReady = false;
        downloadSize = await Assets.GetDownloadSizeAsync(Hotupdate.BootLabel);
        Logger.WriteLog($"Download size (label {Hotupdate.BootLabel}): {downloadSize}");
        downloadSizeGot = true;
    });

    /// <summary>Called once a frame while <see cref="Started"/>.</summary>
    public void Update()
    {
        if (_waitVideoHandoff && !sceneLoaded)
        {
            LoadMainScene();
        }

        if (!downloadSizeGot || downLoadFinish)
        {
            return;
        }

        if (downloadHandle is null)
        {
            CheckUpdate();
        }
        else if (!downloadHandle.IsDone)
        {
            ShowDownloadProgress(downloadHandle.Progress);
        }
        else
        {
            downloadHandle.Dispose();
            downLoadFinish = true;
            FinishDownload(downloadHandle.Error);
        }
    }

    /// <summary>Goes on to the main scene when there is nothing to download, and otherwise asks the player.</summary>
    public void CheckUpdate()
    {
        if (downloadSize < 1)
        {
            Logger.WriteLog("No download needed");
            downLoadFinish = true;
            sceneReady = true;
            LoadMainScene();
            return;
        }

        loader.loadStep = Loader.LoadStepEnum.UpdateResource;
        loader.downloadNotiy.Show($"{Figures.Megabytes(downloadSize)}MB", StartDownload);
    }

    private void LogLocations()
    {
        foreach (string address in Assets.Entries.Select(Assets.AddressOf))
        {
            Logger.WriteLog($"Addressable remote path: {Logger.Quote(address)}");
        }

        Logger.WriteLog($"Addressable local path: {Assets.Folder}");
        Logger.WriteLog($"Addressable cache path: {Assets.CacheFolder}");
    }

    private async Task UpdateCatalogAsync(string id)
    {
        loader.ShowStatus("loadInfo.updatingResource", "Updating Resource ...");
        loader.loadStep = Loader.LoadStepEnum.UpdateCatelog;
        Logger.WriteLog($"update catalog: {Logger.Quote(id)}");
        using AssetTransfer update = Assets.UpdateCatalog(id);
        while (!update.IsDone)
        {
            loader.SetProgress(update.Progress);
            await loader.Engine.NextFrame();
        }

        await update.Completion;
    }

    private void StartDownload()
    {
        loader.ShowStatus("loadInfo.downloadingResourceData", "Downloading Resource Data ...");
        _downloadStartUtc = DateTime.UtcNow;
        _lastProgressMilestone = 0;
        Report("hotupdate_download_start", ("size", $"{downloadSize}"), ("network", GetNetworkType()));
        downloadHandle = Assets.Download(Hotupdate.BootLabel);
    }

    private void ShowDownloadProgress(float progress)
    {
        loader.ShowStatus(
            "loadInfo.downloadingResourceProgress",
            "Downloading Resource {0}% ({1}MB)",
            Figures.Short(progress * 100),
            Figures.Megabytes(downloadSize));
        loader.SetProgress(progress);
        TryReportDownloadProgress(progress);
    }

    private void FinishDownload(Exception? error)
    {
        if (error is not null)
        {
            loader.ShowStatus(
                "loadInfo.failedDownloadScene", "Failed to download for {0}, please try again", Hotupdate.BootLabel);
            Report("hotupdate_fail", ("code", "download_failed"), ("message", error.Message));
            Logger.WriteLog($"[Error]: {Logger.Quote(error.Message)}");
            Logger.WriteLog($"Downloader Update Failed to download for {Hotupdate.BootLabel}");
            loader.ShowNetworkRetryDialog();
            return;
        }

        // The last stretch ends between two frames, and would leave the bar short of its end.
        loader.SetProgress(1);
        sceneReady = true;
        ReportDownloadComplete();
        Logger.WriteLog($"Downloader Update Downloaded for {Hotupdate.BootLabel}");
        LoadMainScene();
    }
}
