using System.IO.Compression;

namespace Tickroom.Boot;

public sealed partial class DllDownloader
{
    /// <summary>The set whose zip found the disk too small in this run; a retry does not fetch it again.</summary>
    private string? _unfitZipKey;

    /// <summary>False, with no notice, when the set must be fetched file by file instead.</summary>
    private async Task<bool> UpdateFromZipAsync(SetKeyFile set)
    {
        loader.ShowStatus("loadInfo.updatingApp", "Updating App ...");
        loader.ShowStatus("loadInfo.downloadingAppDataFile", "Downloading App Data file");
        string url = AddressOf(ModuleFolder.ZipFile, set.Key);
        if (_unfitZipKey == set.Key)
        {
            Logger.WriteLog("[Hotupdate] dlls.data did not fit on the disk, so the files come one by one");
            return false;
        }

        if (!await DownloadZipAsync(url, set))
        {
            return false;
        }

        try
        {
            Logger.WriteLog($"Downloaded App Data file: {Logger.Quote(url)}");

            // The directory and the entries are read, and the files inflated and hashed, on a worker thread: for a
            // large set each takes seconds, in which the window goes on drawing.
            using ZipArchive archive = await Task.Run(() => Folder.OpenZip());
            if (await GetListAsync(set) is not { } list || !IsNamedBy(set, list) || ParseList(list.Text) is not { } files)
            {
                throw new InvalidDataException("there is no sound file list of its set to check it against");
            }

            await Folder.Tree.RemoveAllButAsync(files);
            await Task.Run(() => Extract(archive, files));
            Logger.WriteLog($"Unzipped App Data file: {Logger.Quote(url)}");
            return true;
        }
        catch (Exception e)
        {
            Logger.WriteLog($"[Error]: Failed to unzip dlls.data: {Logger.Quote(e.Message)}");

            // The zip and the files unpacked from it did not fit together; the files alone may.
            _unfitZipKey = DiskRoom.IsFull(e) ? set.Key : _unfitZipKey;
            return false;
        }
    }

    /// <summary>False when the zip has not arrived whole, or cannot be written: the files one by one may still.</summary>
    private async Task<bool> DownloadZipAsync(string url, SetKeyFile set)
    {
        var room = new DiskRoom(dllDirectory);
        try
        {
            if (await Folder.KeepZipAsync(
                zip => WebRequestHelper.GetToStreamAsync(url, zip, MaxZipBytes, ShowZipProgress, room)))
            {
                return true;
            }

            _unfitZipKey = room.Exhausted ? set.Key : _unfitZipKey;
            return false;
        }
        catch (Exception e)
        {
            Logger.WriteLog($"[Error]: Failed to unzip dlls.data: {Logger.Quote(e.Message)}");
            _unfitZipKey = DiskRoom.IsFull(e) ? set.Key : _unfitZipKey;
            return false;
        }
    }

    private void ShowZipProgress(float progress, long length)
    {
        loader.ShowStatus(
            "loadInfo.downloadingAppDataFileProgress",
            "Downloading App Data file {0} MB / {1} MB",
            Figures.Megabytes(length * (double)progress),
            Figures.Megabytes(length));
        loader.SetProgress(progress);
    }

    /// <summary>
    /// Installs the listed files and nothing else that the archive holds, in the folders that the files need: a folder
    /// entry makes none.
    /// </summary>
    private static void Extract(ZipArchive archive, List<FileInfo> files)
    {
        ModuleFolder folder = Folder;
        Dictionary<string, ZipArchiveEntry> entries = [];
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            if (folder.Names.Resolve(entry.FullName) is not { } path)
            {
                continue;
            }

            entries[path] = entry;
        }

        foreach (FileInfo file in files)
        {
            ZipArchiveEntry entry = entries.GetValueOrDefault(folder.Names.Resolve(file.fileName)!)
                ?? throw new InvalidDataException($"{file.fileName} is missing");

            // The size is compared first, so that an entry cannot unpack to more than the list announced.
            if ((ulong)entry.Length != file.fileSize)
            {
                throw new InvalidDataException($"{file.fileName} differs from the file list");
            }

            using Stream content = entry.Open();
            folder.Files.Install(file, content);
        }
    }
}
