using System.Diagnostics.CodeAnalysis;
using System.Text;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>The local copies of remote videos, of which normally only the newest is kept. Main thread only.</summary>
public static class RemoteVideoCache
{
    public const string DirName = "RemoteVideos";
    public const string LastUrlKey = "remoteVideo.lastUrl";

    /// <summary>What a file that is being written is called in the meantime, after its own name.</summary>
    private const string DraftSuffix = ".mp4" + AtomicFile.DraftSuffix;

    /// <summary>The largest video that is downloaded, 256 MiB unless set. A longer one is cut off.</summary>
    public static long MaxVideoBytes
    {
        get;
        set => field = Setting.InRange(value, 1, long.MaxValue, nameof(MaxVideoBytes));
    } = 256L << 20;

    /// <summary>The folder, which is created when it is missing.</summary>
    public static string CacheDir =>
        Directory.CreateDirectory(Path.Combine(GameEngine.Current.App.DataFolder, DirName)).FullName;

    /// <summary>Where the address's file is or would be; null for an empty address.</summary>
    public static string? LocalPathForUrl(string? url) =>
        string.IsNullOrEmpty(url) ? null : Path.Combine(CacheDir, Hash(url) + ".mp4");

    /// <summary>The MD5 of the text's UTF-8 bytes, in lower-case hexadecimal.</summary>
    public static string Hash(string input) => FileInfo.Md5Of(Encoding.UTF8.GetBytes(input));

    public static bool IsCached([NotNullWhen(true)] string? url) => File.Exists(LocalPathForUrl(url));

    /// <summary>Any file that exists counts as playable, so it appears whole or not at all.</summary>
    public static void SaveLocal(string path, byte[] data) => AtomicFile.Write(path, data);

    /// <summary>The address that was downloaded last, or the empty string.</summary>
    public static string LoadLastUrl() => GameEngine.Current.Settings.GetString(LastUrlKey);

    public static void SaveLastUrl(string? url)
    {
        StoredSettings settings = GameEngine.Current.Settings;
        settings.Set(LastUrlKey, url ?? "");
        settings.Save();
    }

    /// <summary>Deletes what it can of the folder and forgets the last address.</summary>
    public static void ClearCache()
    {
        TryDelete(() => Directory.Delete(CacheDir, recursive: true));
        SaveLastUrl("");
    }

    /// <summary>
    /// Downloads the address to its file, which appears only once the whole video is there, in place of the one
    /// before it. False, after a log line, when the download fails.
    /// </summary>
    internal static async Task<bool> DownloadAsync(string url)
    {
        if (!await AtomicFile.WriteAsync(
            LocalPathForUrl(url)!,
            file => WebRequestHelper.GetToStreamAsync(
                url,
                file,
                MaxVideoBytes,
                progressCallback: null,
                new DiskRoom(CacheDir))))
        {
            return false;
        }

        ForgetAllBut(url);
        return true;
    }

    /// <summary>
    /// Deletes what downloads that were killed have left, as no download is running. Without this, each stays until
    /// its address is fetched again, which may be never.
    /// </summary>
    internal static void DiscardDrafts()
    {
        foreach (string draft in Directory.GetFiles(CacheDir, "*" + DraftSuffix))
        {
            TryDelete(() => File.Delete(draft));
        }
    }

    private static void ForgetAllBut(string url)
    {
        string older = LoadLastUrl();
        SaveLastUrl(url);
        if (older != url && LocalPathForUrl(older) is { } olderFile)
        {
            TryDelete(() => File.Delete(olderFile));
        }
    }

    private static void TryDelete(Action delete)
    {
        try
        {
            delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some systems do not delete a file that is being played. It costs space and nothing else.
        }
    }
}
