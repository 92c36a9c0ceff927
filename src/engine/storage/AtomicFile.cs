using System.Text;

namespace Tickroom.Engine;

/// <summary>Replaces files so that a crash at any moment leaves the old content or the new, never a part.</summary>
public static class AtomicFile
{
    /// <summary>Ends the name of the temporary file that lies beside a file while it is written.</summary>
    public const string DraftSuffix = ".partial";

    /// <summary>
    /// Writes under a temporary name, flushes to the disk and renames. Creates the folder. As on a phone, the file is
    /// closed to other users: the stored settings hold keys.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        using FileStream stream = OpenDraft(path);
        try
        {
            stream.Write(content);
        }
        catch
        {
            Abandon(stream);
            throw;
        }

        Commit(stream, path);
    }

    /// <summary>
    /// As <see cref="Write(string, ReadOnlySpan{byte})"/>, with the content written by the caller, who may throw to
    /// leave the file as it was.
    /// </summary>
    public static void Write(string path, Action<Stream> fill)
    {
        using FileStream stream = OpenDraft(path);
        try
        {
            fill(stream);
        }
        catch
        {
            Abandon(stream);
            throw;
        }

        Commit(stream, path);
    }

    /// <summary>
    /// As <see cref="Write(string, Action{Stream})"/>, for content that arrives slowly, flushed and renamed on a worker
    /// thread. False, with the file left as it was, when the caller's fill gives false.
    /// </summary>
    public static async Task<bool> WriteAsync(string path, Func<Stream, Task<bool>> fill)
    {
        await using FileStream stream = OpenDraft(path);
        bool filled = false;
        try
        {
            filled = await fill(stream);
        }
        finally
        {
            if (!filled)
            {
                Abandon(stream);
            }
        }

        if (filled)
        {
            // Flushing a large file to the disk takes seconds, which a caller on the frame loop would freeze for.
            await Task.Run(() => Commit(stream, path));
        }

        return filled;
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

    private static string DraftOf(string path) => path + DraftSuffix;

    private static FileStream OpenDraft(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return new FileStream(DraftOf(path), options);
    }

    private static void Commit(FileStream draft, string path)
    {
        try
        {
            draft.Flush(flushToDisk: true);
            draft.Dispose();
            File.Move(draft.Name, path, overwrite: true);
        }
        catch
        {
            Abandon(draft);
            throw;
        }
    }

    private static void Abandon(FileStream draft)
    {
        draft.Dispose();
        if (File.Exists(draft.Name))
        {
            File.Delete(draft.Name);
        }
    }
}
