using System.IO.Enumeration;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// Removes from the module folder what no list keeps, however deep an older set left it. A link is removed as a file
/// and never followed.
/// </summary>
/// <param name="root">The module folder's full path, ending in a separator.</param>
internal sealed class TreeRemover(string root, ModuleNames names, StoredSetKey key)
{
    /// <summary>
    /// What a removal walks into before it moves a folder up to the top: the system cannot name a path past a few
    /// thousand characters, and an older set may have left folders far deeper than that.
    /// </summary>
    private const int MaxWalkedLength = 256;

    /// <summary>
    /// Deletes every other file, since a module left from an older set could still be loaded, and every folder that
    /// none of the files lies in. Off the main thread: what an older set left may be folders any number deep.
    /// </summary>
    public Task RemoveAllButAsync(IEnumerable<FileInfo> files) => Task.Run(() => RemoveAllBut(files));

    /// <inheritdoc cref="RemoveAllButAsync"/>
    public void RemoveAllBut(IEnumerable<FileInfo> files)
    {
        HashSet<string> keep =
        [
            .. files.Select(file => names.Resolve(file.fileName)!),
            .. ModuleFolder.OwnFiles.Select(name => root + name),
        ];
        string[] sorted = [.. keep.Order(StringComparer.Ordinal)];
        if (!Directory.Exists(root))
        {
            return;
        }

        var pending = new Stack<string>([root]);
        while (pending.TryPop(out string? folder))
        {
            foreach (string kept in Sweep(
                folder,
                entry => entry.IsFolder
                    ? ModuleNames.AnyLiesIn(sorted, entry.Path, StringComparison.Ordinal)
                    : keep.Contains(entry.Path)))
            {
                pending.Push(kept);
            }
        }
    }

    /// <summary>
    /// Removes a folder that stands where the app writes one of its own files or a draft, which would stop that write
    /// for good, and what a removal that was killed moved aside. An older version installed whatever folders a zip
    /// held. Off the main thread: the top may hold as many folders as a zip did.
    /// </summary>
    public Task RemoveStaleFoldersAsync() => Task.Run(() =>
    {
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach ((string path, _) in EntriesOf(root).ToArray())
        {
            string name = Path.GetFileName(path);
            if ((ModuleFolder.OwnFiles.Contains(name, StringComparer.OrdinalIgnoreCase)
                    || name.EndsWith(AtomicFile.DraftSuffix, StringComparison.OrdinalIgnoreCase))
                && Directory.Exists(path))
            {
                RemoveFolder(path);
            }
        }
    });

    /// <summary>The entries of one folder, links counted as files, so that a removal never follows one.</summary>
    private static FileSystemEnumerable<(string Path, bool IsFolder)> EntriesOf(string folder) => new(
        folder,
        (ref FileSystemEntry entry) =>
            (entry.ToFullPath(), entry.IsDirectory && !entry.Attributes.HasFlag(FileAttributes.ReparsePoint)),
        new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false });

    /// <summary>
    /// Removes what one folder holds but the caller keeps, and gives the folders kept. The key goes before anything
    /// else. A removal may hide an entry from the walk, so the folder is walked again until nothing goes.
    /// </summary>
    private HashSet<string> Sweep(string folder, Func<(string Path, bool IsFolder), bool> kept)
    {
        HashSet<string> keptFolders = [];
        for (bool removed = true; removed;)
        {
            removed = false;
            foreach ((string path, bool isFolder) entry in EntriesOf(folder))
            {
                if (kept(entry))
                {
                    if (entry.isFolder)
                    {
                        keptFolders.Add(entry.path);
                    }

                    continue;
                }

                key.Remove();
                if (entry.isFolder)
                {
                    RemoveFolder(entry.path);
                }
                else
                {
                    RemoveFile(entry.path);
                }

                removed = true;
            }
        }

        return keptFolders;
    }

    /// <summary>
    /// Removes a folder with all that it holds, however deep. A folder that lies too deep to be named whole is first
    /// moved up to the top, under a draft's name that no list may give, so that a kill meanwhile leaves what the next
    /// update removes.
    /// </summary>
    private void RemoveFolder(string top)
    {
        if (File.GetAttributes(top).HasFlag(FileAttributes.ReparsePoint))
        {
            RemoveFile(top);
            return;
        }

        // A folder is walked to empty it, and is then tried once more when what it held has gone.
        var pending = new Stack<(string Path, bool Emptied)>([(top, false)]);
        while (pending.TryPop(out (string Path, bool Emptied) folder))
        {
            if (folder.Emptied && TryDeleteEmpty(folder.Path))
            {
                continue;
            }

            bool found = false;
            List<string> below = [];
            foreach ((string path, bool isFolder) in EntriesOf(folder.Path))
            {
                found = true;
                if (!isFolder)
                {
                    RemoveFile(path);
                }
                else if (path.Length > root.Length + MaxWalkedLength)
                {
                    string moved = $"{root}{Guid.NewGuid():N}{AtomicFile.DraftSuffix}";
                    Directory.Move(path, moved);
                    below.Add(moved);
                }
                else
                {
                    below.Add(path);
                }
            }

            // A walk that finds nothing ends the folder, or fails: it never goes round for ever.
            if (!found)
            {
                Directory.Delete(folder.Path);
                continue;
            }

            pending.Push((folder.Path, true));
            below.ForEach(path => pending.Push((path, false)));
        }
    }

    /// <summary>Removes a file, or a link itself and never what it leads to.</summary>
    private static void RemoveFile(string path)
    {
        // Only a link to a folder can be both; some systems remove such a link only as a folder.
        if (Directory.Exists(path))
        {
            Directory.Delete(path);
        }
        else
        {
            File.Delete(path);
        }
    }

    /// <summary>False when the folder still holds something that its walk did not see.</summary>
    private static bool TryDeleteEmpty(string folder)
    {
        try
        {
            Directory.Delete(folder);
            return true;
        }
        catch (IOException) when (Directory.Exists(folder))
        {
            return false;
        }
    }
}
