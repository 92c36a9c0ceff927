using System.Security.Cryptography;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// The module files by their content: what is on the disk, the bytes of one for the load, whether a file is the listed
/// one, and the install of one, which keeps only what matches the list.
/// </summary>
/// <param name="root">The module folder's full path, ending in a separator.</param>
internal sealed class ModuleFiles(string root, ModuleNames names, StoredSetKey key)
{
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

    /// <summary>Null when the file is missing.</summary>
    public byte[]? Read(string name) =>
        names.Resolve(name) is { } path && File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// Null when the file is missing, else whether it is the listed one; only a file of the listed size is read.
    /// </summary>
    public bool? Holds(FileInfo file)
    {
        if (names.Resolve(file.fileName) is not { } path || !File.Exists(path))
        {
            return null;
        }

        if ((ulong)new System.IO.FileInfo(path).Length != file.fileSize)
        {
            return false;
        }

        return file.HasMd5(Md5Of(path));
    }

    /// <summary>
    /// Copies the content in a stream and keeps it only if it is the listed file. Never more than the listed size is
    /// written, whatever the source goes on to give.
    /// </summary>
    public void Install(FileInfo file, Stream content)
    {
        string path = MakeWayFor(file);
        AtomicFile.Write(ModuleFolder.Writing(path), draft => CopyChecked(content, draft, file));
    }

    /// <summary>
    /// Installs what the caller writes as it arrives, if the caller then vouches for it. The key goes first, since the
    /// draft lies beside the files for as long as the download takes.
    /// </summary>
    public Task<bool> InstallAsync(FileInfo file, Func<Stream, Task<bool>> fill) =>
        AtomicFile.WriteAsync(ModuleFolder.Writing(MakeWayFor(file)), fill);

    private FileInfo Describe(string path) =>
        new(path[root.Length..], Md5Of(path), (ulong)new System.IO.FileInfo(path).Length);

    private static string Md5Of(string path)
    {
        using FileStream content = File.OpenRead(path);
        return FileInfo.Md5Of(content);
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
        key.Remove();
        return names.Resolve(file.fileName)!;
    }

    private string[] TopFiles() => Directory.Exists(root) ? Directory.GetFiles(root) : [];
}
