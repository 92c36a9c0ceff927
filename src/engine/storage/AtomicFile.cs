using System.Text;

namespace Tickroom.Engine;

/// <summary>Replaces files so that a crash at any moment leaves the old content or the new, never a part.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes under a temporary name, flushes to the disk and renames. Creates the folder. As on a phone, the file is
    /// closed to other users: the stored settings hold keys.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string draft = DraftOf(path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(draft, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(draft, path, overwrite: true);
        }
        catch when (File.Exists(draft))
        {
            File.Delete(draft);
            throw;
        }
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Deletes what a write that was killed has left beside the file.</summary>
    public static void DiscardDraft(string path)
    {
        if (File.Exists(DraftOf(path)))
        {
            File.Delete(DraftOf(path));
        }
    }

    private static string DraftOf(string path) => path + ".partial";
}
