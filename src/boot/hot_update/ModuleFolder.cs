using System.IO.Compression;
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

    /// <summary>Whether a file list may name this: a file inside the folder, and not the key.</summary>
    public bool CanHold(string name) =>
        Resolve(name) is { } path
        && !Path.EndsInDirectorySeparator(path)
        && !path.Equals(KeyPath, StringComparison.OrdinalIgnoreCase);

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

    /// <summary>The files of that extension as they are on the disk now, in a fixed order.</summary>
    public FileInfo[] Survey(string extension) =>
    [
        .. from path in Files().Order(StringComparer.Ordinal)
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
        AtomicFile.Write(path, draft => CopyChecked(content, draft, file));
    }

    /// <summary>
    /// Installs what the caller writes as it arrives, if the caller then vouches for it. The key goes first, since the
    /// draft lies beside the files for as long as the download takes.
    /// </summary>
    public Task<bool> InstallAsync(FileInfo file, Func<Stream, Task<bool>> fill) =>
        AtomicFile.WriteAsync(MakeWayFor(file), fill);

    /// <summary>Deletes every other file, since a module left from an older set could still be loaded.</summary>
    public void RemoveAllBut(IEnumerable<FileInfo> files)
    {
        var keep = files.Select(file => file.fileName).Concat([KeyFile, ListFile, ZipFile]).Select(Resolve).ToHashSet();
        foreach (string path in Files().Where(path => !keep.Contains(path)))
        {
            RemoveKey();
            File.Delete(path);
        }
    }

    /// <summary>Replaces the kept zip with what the download writes. False, keeping the old one, if it fails.</summary>
    public Task<bool> KeepZipAsync(Func<Stream, Task<bool>> download) =>
        AtomicFile.WriteAsync(_root + ZipFile, download);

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

    public void KeepList(string text) => AtomicFile.Write(_root + ListFile, text);

    /// <summary>Declares the set whole.</summary>
    public void Seal(SetKeyFile set) => AtomicFile.Write(KeyPath, set.Text);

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

    /// <summary>Removes the key, and a folder where the file is to go.</summary>
    private string MakeWayFor(FileInfo file)
    {
        RemoveKey();
        string path = Resolve(file.fileName)!;
        if (Directory.Exists(path))
        {
            // An older set had a folder of this name.
            Directory.Delete(path, recursive: true);
        }

        return path;
    }

    private string[] Files() =>
        Directory.Exists(_root) ? Directory.GetFiles(_root, "*", SearchOption.AllDirectories) : [];

    private void RemoveKey()
    {
        if (File.Exists(KeyPath))
        {
            File.Delete(KeyPath);
        }
    }
}
