using System.Security.Cryptography;

namespace Tickroom.Boot;

public sealed partial class DllDownloader
{
    private async Task<Outcome> UpdateFileByFileAsync(SetKeyFile set)
    {
        loader.loadStep = Loader.LoadStepEnum.DownloadAppMd5;
        if (await GetListAsync(set) is not { } list)
        {
            Fail("loadInfo.failedFetchUpdateInfos", "Failed to fetch update infos, please try again");
            return Outcome.Failed;
        }

        if (!IsNamedBy(set, list))
        {
            return Outcome.Changed;
        }

        if (ParseList(list.Text) is not { } files)
        {
            Fail("loadInfo.updateInfoError", "Update info Error, please try again");
            return Outcome.Failed;
        }

        await Folder.Tree.RemoveAllButAsync(files);
        // Every file that is there is hashed, on a worker thread so that the window goes on drawing.
        List<FileInfo> updateList = await Task.Run(() => files.FindAll(IsOutdated));
        Logger.WriteLog($"Dll updateList size: {updateList.Count}");
        loader.loadStep = Loader.LoadStepEnum.DownloadApp;

        // Without a key, an update was killed after its last file, and only the sealing is left to do.
        if (updateList.Count == 0 && Folder.Key.Installed is not null)
        {
            return Outcome.Current;
        }

        foreach ((int index, FileInfo file) in updateList.Index())
        {
            if (!await DownloadAsync(file, index + 1, updateList.Count))
            {
                Fail("loadInfo.failedDownloadUpdateDlls", "Failed to download update dlls, please try again");
                return Outcome.Failed;
            }
        }

        Folder.KeepList(list.Text);
        return Outcome.Installed;
    }

    /// <summary>Asks the file itself. The stored list says nothing of what a zip or a killed update has done.</summary>
    private static bool IsOutdated(FileInfo file)
    {
        switch (Folder.Files.Holds(file))
        {
            case null:
                return true;
            case true:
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

        // Its draft goes beside the file it replaces, so the whole listed size must be free. The kept zip, which
        // nothing reads once the files come one by one, makes room first.
        var room = new DiskRoom(dllDirectory);
        long size = (long)Math.Min(file.fileSize, long.MaxValue);
        string? unfit = room.Refuse(size);
        if (unfit is not null && Folder.DropZip())
        {
            unfit = room.Refuse(size);
        }

        if (unfit is not null)
        {
            Logger.WriteLog($"[Error]: Failed to get bytes from {Logger.Quote(url)}: {unfit}");
            return false;
        }

        return await Folder.Files.InstallAsync(file, async draft =>
        {
            using var md5 = MD5.Create();
            await using (var hashing = new CryptoStream(draft, md5, CryptoStreamMode.Write, leaveOpen: true))
            {
                // The list vouches for the size, so a longer body is cut off as soon as it passes it.
                if (!await WebRequestHelper.GetToStreamAsync(
                    url,
                    hashing,
                    size,
                    (progress, _) => loader.SetProgress(progress),
                    room))
                {
                    return false;
                }
            }

            string arrived = Convert.ToHexStringLower(md5.Hash!);
            if ((ulong)draft.Length == file.fileSize && file.HasMd5(arrived))
            {
                return true;
            }

            Logger.WriteLog($"[Error]: Wrong MD5 of {Logger.Quote(url)}: {arrived}");
            return false;
        });
    }
}
