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

    /// <summary>
    /// How often one check starts again because the server published another set meanwhile, 3 unless set. The next
    /// change ends in the network-error notice.
    /// </summary>
    public static int MaxPublicationChanges
    {
        get;
        set => field = Setting.InRange(value, 0, int.MaxValue, nameof(MaxPublicationChanges));
    } = 3;

    /// <summary>
    /// The largest module file that either the zip or the files one by one may install, 1 GiB unless set. A list that
    /// names a larger one is refused. Both paths write a file to the disk as it comes; only loading a module reads it
    /// whole.
    /// </summary>
    public static long MaxModuleFileBytes
    {
        get;
        set => field = Setting.InRange(value, 1, long.MaxValue, nameof(MaxModuleFileBytes));
    } = 1L << 30;

    /// <summary>
    /// The largest zip of a module set that is downloaded, 1 GiB unless set. Past it the download stops, and the files
    /// come one by one.
    /// </summary>
    public static long MaxZipBytes
    {
        get;
        set => field = Setting.InRange(value, 1, long.MaxValue, nameof(MaxZipBytes));
    } = 1L << 30;

    /// <summary>
    /// The most entries that a zip of a module set may hold, 100,000 unless set; each costs the archive about 320 bytes
    /// of memory. A zip that may hold more is not opened, and the files come one by one.
    /// </summary>
    public static long MaxZipEntries
    {
        get;
        set => field = Setting.InRange(value, 1, int.MaxValue, nameof(MaxZipEntries));
    } = 100_000;

    /// <summary>
    /// The largest central directory of a zip of a module set, 32 MiB unless set; the archive holds all of it in
    /// memory, at about three times its size. A zip with a larger one is not opened, and the files come one by one.
    /// </summary>
    public static long MaxZipDirectoryBytes
    {
        get;
        set => field = Setting.InRange(value, 1, Array.MaxLength, nameof(MaxZipDirectoryBytes));
    } = 32L << 20;

    /// <summary>The longest entry name, in bytes, of a zip that is opened, 4,096 unless set.</summary>
    public static int MaxZipEntryNameBytes
    {
        get;
        set => field = Setting.InRange(value, 1, ushort.MaxValue, nameof(MaxZipEntryNameBytes));
    } = 4096;

    /// <summary>The longest extra field, in bytes, of an entry of a zip that is opened, 4,096 unless set.</summary>
    public static int MaxZipExtraFieldBytes
    {
        get;
        set => field = Setting.InRange(value, 0, ushort.MaxValue, nameof(MaxZipExtraFieldBytes));
    } = 4096;

    /// <summary>The longest comment, in bytes, of an entry of a zip that is opened, 4,096 unless set.</summary>
    public static int MaxZipCommentBytes
    {
        get;
        set => field = Setting.InRange(value, 0, ushort.MaxValue, nameof(MaxZipCommentBytes));
    } = 4096;

    /// <summary>The largest set key file or file list that is downloaded, 64 MiB unless set.</summary>
    public static long MaxListBytes
    {
        get;
        set => field = Setting.InRange(value, 1, Array.MaxLength, nameof(MaxListBytes));
    } = 64L << 20;

    /// <summary>
    /// How many folders, one inside the other, a listed file may lie in: 32 unless set, from 0 to 1,000. A list that
    /// names a file deeper is refused. Only the folders of listed files are made, and every other one is removed.
    /// </summary>
    public static int MaxModuleFolderDepth
    {
        get;
        set => field = Setting.InRange(value, 0, 1000, nameof(MaxModuleFolderDepth));
    } = 32;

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

    private enum Outcome
    {
        /// <summary>The set on the disk is the one to load.</summary>
        Current,

        /// <summary>Files have been installed, and the key is still to be recorded.</summary>
        Installed,

        /// <summary>The server has published another set meanwhile.</summary>
        Changed,

        /// <summary>The network-error notice is up.</summary>
        Failed,
    }

    private async Task UpdateAndLoadAsync()
    {
        for (int changes = 0; await FetchSetKeyAsync() is { } set && PassesVersionGate(set); changes++)
        {
            Folder.DiscardUnfinishedZip();
            await Folder.Tree.RemoveStaleFoldersAsync();
            Outcome outcome = !NeedsUpdate(set) ? Outcome.Current
                : await UpdateFromZipAsync(set) ? Outcome.Installed
                : await UpdateFileByFileAsync(set);
            if (outcome == Outcome.Installed)
            {
                outcome = await SealAsync(set);
            }

            if (outcome != Outcome.Changed)
            {
                if (outcome == Outcome.Current)
                {
                    await LoadDllAsync();
                }

                return;
            }

            // A server that changes at every request would otherwise keep the player downloading for ever.
            if (changes >= MaxPublicationChanges)
            {
                Fail("loadInfo.failedFetchAppUpdateInfo", "Failed to fetch app update info, please try again");
                return;
            }

            Logger.WriteLog("[Hotupdate] dll set changed on the server during the update, checking again");
        }
    }

    /// <summary>Null after the network-error notice.</summary>
    private async Task<SetKeyFile?> FetchSetKeyAsync()
    {
        loader.ShowStatus("loadInfo.checkingAppUpdate", "Checking App Update ...");
        if (await GetSetKeyAsync() is { } set)
        {
            return set;
        }

        Fail("loadInfo.failedFetchAppUpdateInfo", "Failed to fetch app update info, please try again");
        return null;
    }

    /// <summary>The set that the server names now; null, after a log line, when it cannot be fetched.</summary>
    private static async Task<SetKeyFile?> GetSetKeyAsync()
    {
        string url = HttpGet.Uncached(remoteURL + ModuleFolder.KeyFile);
        return await WebRequestHelper.GetStringAsync(url, MaxListBytes) is { } text ? SetKeyFile.Parse(text) : null;
    }

    /// <summary>
    /// Records the key once the server is seen to name the same set after its list was read: a set published in the
    /// meantime could have sent another list, which the old key would then vouch for.
    /// </summary>
    private async Task<Outcome> SealAsync(SetKeyFile set)
    {
        if (await GetSetKeyAsync() is not { } now)
        {
            Fail("loadInfo.failedFetchAppUpdateInfo", "Failed to fetch app update info, please try again");
            return Outcome.Failed;
        }

        if (now.Key != set.Key || now.CompatibleVersion != set.CompatibleVersion)
        {
            return Outcome.Changed;
        }

        Folder.Key.Seal(set);
        return Outcome.Current;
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
        bool needUpdate = Folder.Key.Installed != set.Key;
        Logger.WriteLog($"[Hotupdate] dll needUpdate={needUpdate} remoteMd5={Logger.Quote(set.Key)} "
            + $"compatible={Logger.Quote(set.CompatibleVersion)} url={Logger.Quote(remoteURL)}");
        return needUpdate;
    }

    /// <summary>The query names the content, so that a cache on the way may keep it for good.</summary>
    private static string AddressOf(string fileName, string version) => $"{remoteURL}{fileName}?m={version}";

    private static Task<ReceivedText?> GetListAsync(SetKeyFile set) =>
        WebRequestHelper.GetTextAsync(AddressOf(ModuleFolder.ListFile, set.Key), MaxListBytes);

    /// <summary>
    /// False, after a log line, for a list that the key cannot name: the server is publishing, and has sent the list
    /// of another set than the key's.
    /// </summary>
    private static bool IsNamedBy(SetKeyFile set, ReceivedText list)
    {
        if (set.Names(list.Bytes))
        {
            return true;
        }

        Logger.WriteLog($"[Hotupdate] dll file list is not that of the set {Logger.Quote(set.Key)}");
        return false;
    }

    /// <summary>Null, after a log line, for a list that cannot be followed safely.</summary>
    internal static List<FileInfo>? ParseList(string text)
    {
        List<FileInfo> files = [];
        List<string> lines = [];
        ModuleFolder folder = Folder;
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (FileInfo.Parse(line) is not { } file || !folder.Names.CanHold(file.fileName))
            {
                return RefuseLine(line);
            }

            if (folder.Names.DepthOf(file.fileName) is var depth && depth > MaxModuleFolderDepth)
            {
                Logger.WriteLog($"[Error]:remoteDllMd5s file {files.Count + 1} lies {depth} folders deep, "
                    + $"more than the {MaxModuleFolderDepth} of {nameof(MaxModuleFolderDepth)}");
                return null;
            }

            if (file.fileSize > (ulong)MaxModuleFileBytes)
            {
                Logger.WriteLog($"[Error]:remoteDllMd5s file {files.Count + 1} gives {file.fileSize} bytes, "
                    + $"more than the {MaxModuleFileBytes} of {nameof(MaxModuleFileBytes)}");
                return null;
            }

            files.Add(file);
            lines.Add(line);
        }

        if (folder.Names.IndexOfFolderClash([.. files.Select(file => file.fileName)]) is >= 0 and int clash)
        {
            return RefuseLine(lines[clash]);
        }

        if (files.Count == 0)
        {
            // Most likely caught while it is being written. Following it would erase the game and call that current.
            Logger.WriteLog("[Error]:remoteDllMd5s names no file");
            return null;
        }

        return files;
    }

    private static List<FileInfo>? RefuseLine(string line)
    {
        Logger.WriteLog($"[Error]:remoteDllMd5s line: {Logger.Quote(line)}, parts: {line.Split(' ').Length}");
        return null;
    }

    private void Fail(string statusKey, string builtInText)
    {
        loader.ShowStatus(statusKey, builtInText);
        loader.ShowNetworkRetryDialog();
    }
}
