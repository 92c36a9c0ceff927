namespace Tickroom.Boot;

public sealed partial class DllDownloader
{
    /// <summary>False when it has ended in the network-error notice.</summary>
    private async Task<bool> UpdateFileByFileAsync(SetKeyFile set)
    {
        loader.loadStep = Loader.LoadStepEnum.DownloadAppMd5;
        if (await GetListAsync(set) is not { } list)
        {
            Fail("loadInfo.failedFetchUpdateInfos", "Failed to fetch update infos, please try again");
            return false;
        }

        if (ParseList(list) is not { } files)
        {
            Fail("loadInfo.updateInfoError", "Update info Error, please try again");
            return false;
        }

        Folder.RemoveAllBut(files);
        List<FileInfo> updateList = files.FindAll(IsOutdated);
        Logger.WriteLog($"Dll updateList size: {updateList.Count}");
        loader.loadStep = Loader.LoadStepEnum.DownloadApp;

        // Without a key, an update was killed after its last file, and only the sealing is left to do.
        if (updateList.Count == 0 && Folder.SetKey is not null)
        {
            return true;
        }

        foreach ((int index, FileInfo file) in updateList.Index())
        {
            if (!await DownloadAsync(file, index + 1, updateList.Count))
            {
                Fail("loadInfo.failedDownloadUpdateDlls", "Failed to download update dlls, please try again");
                return false;
            }
        }

        Folder.KeepList(list);
        Folder.Seal(set);
        return true;
    }

    /// <summary>Asks the file itself. The stored list says nothing of what a zip or a killed update has done.</summary>
    private static bool IsOutdated(FileInfo file)
    {
        if (Folder.Read(file.fileName) is not { } content)
        {
            return true;
        }

        if (file.Matches(content))
        {
            return false;
        }

        Logger.WriteLog($"dllName:{Logger.Quote(file.fileName)}, need update");
        return true;
    }

    private async Task<bool> DownloadAsync(FileInfo file, int number, int count)
    {
        loader.ShowStatus(
            "loadInfo.downloadingAppIndex",
            "Downloading App {0} / {1} ({2}KB)",
            number,
            count,
            Figures.Short(file.fileSize / 1024));
        string url = AddressOf(file.fileName, file.md5);
        if (await WebRequestHelper.GetBytesAsync(url, (progress, _) => loader.SetProgress(progress)) is not { } content)
        {
            return false;
        }

        if (!file.Matches(content))
        {
            Logger.WriteLog($"[Error]: Wrong MD5 of {Logger.Quote(url)}: {FileInfo.Md5Of(content)}");
            return false;
        }

        Folder.Install(file, content);
        return true;
    }
}
