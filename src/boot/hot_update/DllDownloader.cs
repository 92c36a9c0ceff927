using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// Brings the game's code modules up to date, from one zip or else file by file, and loads them. Main thread only.
/// </summary>
public sealed partial class DllDownloader(Loader loader)
{
    private const string SubFolder = "/Dlls/Android/";

    /// <summary>The remote module folder, ending in a slash.</summary>
    public static string remoteURL { get; private set; } = "";

    /// <summary>The local module folder, ending in a slash.</summary>
    public static string dllDirectory { get; private set; } = "";

    /// <summary>Whether the module load has run, also if it failed.</summary>
    public bool DllLoaded { get; private set; }

    private static ModuleFolder Folder => new(dllDirectory);

    /// <param name="configRemoteAddr">Null for <see cref="Hotupdate.RemoteAddr"/>.</param>
    public void Init(string? configRemoteAddr)
    {
        remoteURL = (configRemoteAddr ?? Hotupdate.RemoteAddr) + SubFolder;
        dllDirectory = loader.Engine.App.DataFolder + SubFolder;
        Logger.WriteLog($"checkDllUpdate remoteURL: {Logger.Quote(remoteURL)}");
        Logger.WriteLog($"checkDllUpdate local directory: {dllDirectory}");
        loader.loadStep = Loader.LoadStepEnum.APPDownloaderInit;
    }

    public void Reset()
    {
        loader.loadStep = Loader.LoadStepEnum.APPDownloaderInit;
        DllLoaded = false;
    }

    /// <summary>
    /// Starts the update and returns at once. It ends in the module load, the store-update notice or the network-error
    /// notice.
    /// </summary>
    public void CheckDllUpdateAsync() => loader.RunStep("module update", UpdateAndLoadAsync);

    private async Task UpdateAndLoadAsync()
    {
        loader.ShowStatus("loadInfo.checkingAppUpdate", "Checking App Update ...");
        string url = HttpGet.Uncached(remoteURL + ModuleFolder.KeyFile);
        if (await WebRequestHelper.GetStringAsync(url) is not { } text)
        {
            Fail("loadInfo.failedFetchAppUpdateInfo", "Failed to fetch app update info, please try again");
            return;
        }

        var set = SetKeyFile.Parse(text);
        if (!PassesVersionGate(set))
        {
            return;
        }

        Folder.DiscardUnfinishedZip();
        if (!NeedsUpdate(set) || await UpdateFromZipAsync(set) || await UpdateFileByFileAsync(set))
        {
            LoadDll();
        }
    }

    private bool PassesVersionGate(SetKeyFile set)
    {
        Logger.WriteLog($"remoteCompatibleVersion: {Logger.Quote(set.CompatibleVersion)}, "
            + $"Loader.CompatibleVersion: {Loader.CompatibleVersion}");
        if (set.CompatibleVersion == "" || set.CompatibleVersion == Loader.CompatibleVersion)
        {
            return true;
        }

        loader.ShowStatus(
            "loadInfo.newVersionAvailable",
            "A new version is available in the store.\nPlease go to the store to update!");
        loader.verUpdateNotify.Show(loader.SDK);
        return false;
    }

    private static bool NeedsUpdate(SetKeyFile set)
    {
        bool needUpdate = Folder.SetKey != set.Key;
        Logger.WriteLog($"[Hotupdate] dll needUpdate={needUpdate} remoteMd5={Logger.Quote(set.Key)} "
            + $"compatible={Logger.Quote(set.CompatibleVersion)} url={Logger.Quote(remoteURL)}");
        return needUpdate;
    }

    /// <summary>The query names the content, so that a cache on the way may keep it for good.</summary>
    private static string AddressOf(string fileName, string version) => $"{remoteURL}{fileName}?m={version}";

    private static Task<string?> GetListAsync(SetKeyFile set) =>
        WebRequestHelper.GetStringAsync(AddressOf(ModuleFolder.ListFile, set.Key));

    /// <summary>Null, after a log line, for a list that cannot be followed safely.</summary>
    internal static List<FileInfo>? ParseList(string text)
    {
        List<FileInfo> files = [];
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (FileInfo.Parse(line) is not { } file || !Folder.CanHold(file.fileName))
            {
                Logger.WriteLog($"[Error]:remoteDllMd5s line: {Logger.Quote(line)}, parts: {line.Split(' ').Length}");
                return null;
            }

            files.Add(file);
        }

        if (files.Count == 0)
        {
            // Most likely caught while it is being written. Following it would erase the game and call that current.
            Logger.WriteLog("[Error]:remoteDllMd5s names no file");
            return null;
        }

        return files;
    }

    private void Fail(string statusKey, string builtInText)
    {
        loader.ShowStatus(statusKey, builtInText);
        loader.ShowNetworkRetryDialog();
    }
}
