using System.IO.Compression;
using System.IO.Enumeration;
using System.Security.Cryptography;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// The downloaded module set on the disk. The stored set key vouches for the files beside it: it is removed before the
/// first of them changes and written after the last. So wherever an update is killed, the next start either finds a
/// whole set or finds no key, and updates again whatever set the server has by then.
/// </summary>
internal sealed class ModuleFolder(string directory)
{
    public const string KeyFile = "md5formd5s.md5";
    public const string ListFile = "dllMd5s.md5";
    public const string ZipFile = "dlls.data";

    /// <summary>The app's own files, which no list may name nor lead through.</summary>
    private static readonly string[] OwnFiles = [KeyFile, ListFile, ZipFile];

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>
    /// What a removal walks into before it moves a folder up to the top: the system cannot name a path past a few
    /// thousand characters, and an older set may have left folders far deeper than that.
    /// </summary>
    private const int MaxWalkedLength = 256;

    private readonly string _root = Path.GetFullPath(directory + "/");

    /// <summary>The key of the installed set; null when there is no whole set.</summary>
    public string? SetKey => File.Exists(KeyPath) ? SetKeyFile.Parse(File.ReadAllText(KeyPath)).Key : null;

    private string KeyPath => _root + KeyFile;

    /// <summary>The full path of a name from outside; null when it would leave the folder.</summary>
    public string? Resolve(string name)
    {
        if (name.Contains('\0'))
        {
            return null;
        }

        string path = Path.GetFullPath(name, _root);
        return path.StartsWith(_root, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>For tests: given the path of each file before it is written, and may throw to stop that write.</summary>
    internal static Action<string>? BeforeWrite { get; set; }

    /// <summary>
    /// Whether a file list may name this: a file inside the folder that is none of the app's own files, lies in none,
    /// and has no part named as a draft. A folder that the name would need there stops that file's writes for good.
    /// Case is ignored, and so are dots and blanks at the end of a part, as some systems ignore them in file names.
    /// </summary>
    public bool CanHold(string name) =>
        Resolve(name) is { } path
        && !Path.EndsInDirectorySeparator(path)
        && PartsOf(path).Select(part => part.TrimEnd('.', ' ')).ToArray() is var parts
        && !OwnFiles.Contains(parts[0], StringComparer.OrdinalIgnoreCase)
        && !parts.Any(part => part.EndsWith(AtomicFile.DraftSuffix, StringComparison.OrdinalIgnoreCase));

    /// <summary>How many folders deep a name that the folder can hold lies: 0 at the top.</summary>
    public int DepthOf(string name) => PartsOf(Resolve(name)!).Length - 1;

    /// <summary>
    /// The first of the names, all of which the folder can hold, that another lies in as in a folder, in any case; -1
    /// when there is none. Such a file and folder cannot both stand, nor be told apart where the disk ignores case: the
    /// one's install would stop the other's or remove it, and the set would be recorded without it.
    /// </summary>
    public int IndexOfFolderClash(IReadOnlyList<string> names)
    {
        string[] paths = [.. names.Select(name => Resolve(name)!)];
        string[] sorted = [.. paths.Order(StringComparer.OrdinalIgnoreCase)];
        return Array.FindIndex(paths, path => AnyLiesIn(sorted, path, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Null when the file is missing.</summary>
    public byte[]? Read(string name) => Resolve(name) is { } path && File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// Null when the file is missing, else whether it is the listed one; only a file of the listed size is read.
    /// </summary>
    public bool? Holds(FileInfo file)
    {
        if (Resolve(file.fileName) is not { } path || !File.Exists(path))
        {
            return null;
        }

        if ((ulong)new System.IO.FileInfo(path).Length != file.fileSize)
        {
            return false;
        }

        using FileStream content = File.OpenRead(path);
        return file.HasMd5(FileInfo.Md5Of(content));
    }

    /// <summary>
    /// The files of that extension at the top of the folder, where modules are loaded from, as they are on the disk
    /// now, in a fixed order. The folders below are not walked: an older set may have left them any number deep.
    /// </summary>
    public FileInfo[] Survey(string extension) =>
    [
        .. from path in TopFiles().Order(StringComparer.Ordinal)
           where path.EndsWith(extension, StringComparison.Ordinal)
           select Describe(path),
    ];

    /// <summary>
    /// Copies the content in a stream and keeps it only if it is the listed file. Never more than the listed size is
    /// written, whatever the source goes on to give.
    /// </summary>
    public void Install(FileInfo file, Stream content)
    {
        string path = MakeWayFor(file);
        AtomicFile.Write(Writing(path), draft => CopyChecked(content, draft, file));
    }

    /// <summary>
    /// Installs what the caller writes as it arrives, if the caller then vouches for it. The key goes first, since the
    /// draft lies beside the files for as long as the download takes.
    /// </summary>
    public Task<bool> InstallAsync(FileInfo file, Func<Stream, Task<bool>> fill) =>
        AtomicFile.WriteAsync(Writing(MakeWayFor(file)), fill);

    /// <summary>
    /// Deletes every other file, since a module left from an older set could still be loaded, and every folder that
    /// none of the files lies in. Off the main thread: what an older set left may be folders any number deep.
    /// </summary>
    public Task RemoveAllButAsync(IEnumerable<FileInfo> files) => Task.Run(() => RemoveAllBut(files));

    /// <inheritdoc cref="RemoveAllButAsync"/>
    public void RemoveAllBut(IEnumerable<FileInfo> files)
    {
        HashSet<string> keep =
            [.. files.Select(file => Resolve(file.fileName)!), .. OwnFiles.Select(name => _root + name)];
        string[] sorted = [.. keep.Order(StringComparer.Ordinal)];
        if (!Directory.Exists(_root))
        {
            return;
        }

        var pending = new Stack<string>([_root]);
        while (pending.TryPop(out string? folder))
        {
            foreach (string kept in Sweep(
                folder,
                entry => entry.IsFolder ? AnyLiesIn(sorted, entry.Path, StringComparison.Ordinal) : keep.Contains(entry.Path)))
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
        if (!Directory.Exists(_root))
        {
            return;
        }

        foreach ((string path, _) in EntriesOf(_root).ToArray())
        {
            string name = Path.GetFileName(path);
            if ((OwnFiles.Contains(name, StringComparer.OrdinalIgnoreCase)
                    || name.EndsWith(AtomicFile.DraftSuffix, StringComparison.OrdinalIgnoreCase))
                && Directory.Exists(path))
            {
                RemoveFolder(path);
            }
        }
    });

    /// <summary>Replaces the kept zip with what the download writes. False, keeping the old one, if it fails.</summary>
    public Task<bool> KeepZipAsync(Func<Stream, Task<bool>> download) =>
        AtomicFile.WriteAsync(Writing(_root + ZipFile), download);

    /// <summary>
    /// Opens the kept zip once its directory is seen to be within the bounds, since the archive reads it whole into
    /// memory.
    /// </summary>
    public ZipArchive OpenZip() => ZipDirectory.Open(_root + ZipFile);

    /// <summary>
    /// The most entries that the kept zip can hold. Every entry of a zip's directory begins with the same mark, so no
    /// reader finds more entries than the mark occurs; the archive reads them all into memory whatever the zip's end
    /// announces.
    /// </summary>
    public long MostZipEntries()
    {
        ReadOnlySpan<byte> mark = [0x50, 0x4B, 0x01, 0x02];
        using FileStream zip = File.OpenRead(_root + ZipFile);
        byte[] chunk = new byte[1 << 20];
        int kept = 0;
        long count = 0;
        while (zip.Read(chunk, kept, chunk.Length - kept) is > 0 and int read)
        {
            int length = kept + read;
            for (ReadOnlySpan<byte> rest = chunk.AsSpan(0, length); rest.IndexOf(mark) is >= 0 and int at; count++)
            {
                rest = rest[(at + mark.Length)..];
            }

            // The last bytes may begin a mark that the next read completes; they are too few to hold a whole one.
            kept = Math.Min(mark.Length - 1, length);
            chunk.AsSpan(length - kept, kept).CopyTo(chunk);
        }

        return count;
    }

    /// <summary>Deletes the kept zip; false when there is none.</summary>
    public bool DropZip()
    {
        bool kept = File.Exists(_root + ZipFile);
        File.Delete(_root + ZipFile);
        return kept;
    }

    /// <summary>The zip is the one file written while the key stands, so no update need follow to clean up.</summary>
    public void DiscardUnfinishedZip() => AtomicFile.DiscardDraft(_root + ZipFile);

    public void KeepList(string text) => AtomicFile.Write(Writing(_root + ListFile), text);

    /// <summary>Declares the set whole.</summary>
    public void Seal(SetKeyFile set) => AtomicFile.Write(Writing(KeyPath), set.Text);

    private static string Writing(string path)
    {
        BeforeWrite?.Invoke(path);
        return path;
    }

    /// <summary>The entries of one folder, links counted as files, so that a removal never follows one.</summary>
    private static FileSystemEnumerable<(string Path, bool IsFolder)> EntriesOf(string folder) => new(
        folder,
        (ref FileSystemEntry entry) =>
            (entry.ToFullPath(), entry.IsDirectory && !entry.Attributes.HasFlag(FileAttributes.ReparsePoint)),
        new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false });

    private FileInfo Describe(string path)
    {
        string md5;
        using (FileStream content = File.OpenRead(path))
        {
            md5 = FileInfo.Md5Of(content);
        }

        return new FileInfo(path[_root.Length..], md5, (ulong)new System.IO.FileInfo(path).Length);
    }

    private static void CopyChecked(Stream source, Stream draft, FileInfo file)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] chunk = new byte[64 * 1024];
        ulong copied = 0;
        while (source.Read(chunk) is > 0 and int count)
        {
            copied += (ulong)count;
            if (copied > file.fileSize)
            {
                break;
            }

            md5.AppendData(chunk, 0, count);
            draft.Write(chunk, 0, count);
        }

        if (copied != file.fileSize || !file.HasMd5(Convert.ToHexStringLower(md5.GetHashAndReset())))
        {
            throw new InvalidDataException($"{file.fileName} differs from the file list");
        }
    }

    /// <summary>
    /// Removes the key. A folder that an older set left where the file is to go has already been removed with every
    /// folder that no listed file lies in.
    /// </summary>
    private string MakeWayFor(FileInfo file)
    {
        RemoveKey();
        return Resolve(file.fileName)!;
    }

    private string[] TopFiles() => Directory.Exists(_root) ? Directory.GetFiles(_root) : [];

    private string[] PartsOf(string path) => path[_root.Length..].Split(Separators);

    /// <summary>
    /// Whether one of the sorted full paths lies in the folder. Those that do stand together, from the folder's name and
    /// a separator on, so that no text is made for each folder of each path: a list may name many files, each deep.
    /// </summary>
    private static bool AnyLiesIn(string[] sorted, string folder, StringComparison comparison)
    {
        string start = folder + Path.DirectorySeparatorChar;
        int at = Array.BinarySearch(sorted, start, StringComparer.FromComparison(comparison));
        at = at < 0 ? ~at : at;
        return at < sorted.Length && sorted[at].StartsWith(start, comparison);
    }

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

                RemoveKey();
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
                else if (path.Length > _root.Length + MaxWalkedLength)
                {
                    string moved = $"{_root}{Guid.NewGuid():N}{AtomicFile.DraftSuffix}";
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

    private void RemoveKey()
    {
        if (File.Exists(KeyPath))
        {
            File.Delete(KeyPath);
        }
    }
}
