using System.IO.Compression;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// The downloaded module set on the disk, with the app's own files beside it: the key, the list and the kept zip. Each
/// concern of the set has a part of its own: <see cref="ModuleNames"/> holds the rules that a listed name must pass,
/// <see cref="ModuleFiles"/> reads, hashes and installs the files, <see cref="StoredSetKey"/> says whether the set is
/// whole, and <see cref="TreeRemover"/> removes what an older set left, however deep.
/// </summary>
internal sealed class ModuleFolder
{
    public const string KeyFile = "md5formd5s.md5";
    public const string ListFile = "dllMd5s.md5";
    public const string ZipFile = "dlls.data";

    /// <summary>The app's own files, which no list may name nor lead through.</summary>
    public static readonly IReadOnlyList<string> OwnFiles = [KeyFile, ListFile, ZipFile];

    private readonly string _root;

    public ModuleFolder(string directory)
    {
        _root = Path.GetFullPath(directory + "/");
        Names = new ModuleNames(_root);
        Key = new StoredSetKey(_root + KeyFile);
        Files = new ModuleFiles(_root, Names, Key);
        Tree = new TreeRemover(_root, Names, Key);
    }

    /// <summary>
    /// For tests: given the path of each file before it is written, and may throw to stop that write.
    /// </summary>
    internal static Action<string>? BeforeWrite { get; set; }

    public ModuleNames Names { get; }

    public StoredSetKey Key { get; }

    public ModuleFiles Files { get; }

    public TreeRemover Tree { get; }

    /// <summary>Replaces the kept zip with what the download writes. False, keeping the old one, if it fails.</summary>
    public Task<bool> KeepZipAsync(Func<Stream, Task<bool>> download) =>
        AtomicFile.WriteAsync(Writing(_root + ZipFile), download);

    /// <summary>
    /// Opens the kept zip once its entries and directory are seen to be within the bounds, since the archive reads the
    /// directory whole into memory.
    /// </summary>
    public ZipArchive OpenZip() => ZipDirectory.Open(_root + ZipFile);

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

    /// <summary>The path of a file about to be written, once the test hook has seen it.</summary>
    internal static string Writing(string path)
    {
        BeforeWrite?.Invoke(path);
        return path;
    }
}
