using Tickroom.Engine;

namespace Tickroom.Boot;

// From an address to the file that plays: the cached one, or the older one until the download has ended.
public sealed partial class RemoteVideoPlayer
{
    // The latest download of each address, shared by all players.
    private static readonly Dictionary<string, Task> DownloadTasks = [];

    private bool _playsOlderVideo;

    /// <summary>When false, it starts no download, though it still waits for one that another player started.</summary>
    public bool allowDownload { get; set; } = true;

    /// <summary>Whether <see cref="Setup"/> would have a video to show without a download.</summary>
    public bool HasPlayableCachedVideo(string? url) =>
        RemoteVideoCache.IsCached(url) || RemoteVideoCache.IsCached(RemoteVideoCache.LoadLastUrl());

    private static string FileUrlOf(string? url) => "file://" + RemoteVideoCache.LocalPathForUrl(url);

    private static Task DownloadAndCacheAsync(string url) => RemoteVideoCache.DownloadAsync(url);

    private void Present(string url)
    {
        (_url, _isPrepared) = (url, false);
        try
        {
            if (DownloadTasks.Values.All(download => download.IsCompleted))
            {
                RemoteVideoCache.DiscardDrafts();
            }

            if (TryPlayLocal(url))
            {
                return;
            }

            if (!TryPlayLocal(RemoteVideoCache.LoadLastUrl()))
            {
                ShowPlaceholder(true);
            }

            _ = StartDownload(url);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Cannot present the video {Logger.Quote(url)}: {Logger.Quote(e.Message)}", Node);
            ShowPlaceholder(true);
        }
    }

    /// <summary>False when the address has no file in the cache.</summary>
    private bool TryPlayLocal(string? url)
    {
        if (!RemoteVideoCache.IsCached(url))
        {
            return false;
        }

        _playsOlderVideo = url != _url;
        if (videoPlayer is { } player)
        {
            player.Stop();
            player.Url = FileUrlOf(url);
            player.Loop = loop;
            ApplyOrMuteAudio();
            player.Prepare();
        }

        return true;
    }

    // A download deletes the older video, which cannot loop without its file. This catches the end of one that the
    // component did not see: it was inactive then, or the download began in the scene before.
    private void LeaveReplacedVideo()
    {
        if (_playsOlderVideo && RemoteVideoCache.LoadLastUrl() == _url)
        {
            _playsOlderVideo = false;
            TryPlayLocal(_url);
        }
    }

    private async Task StartDownload(string url)
    {
        if (DownloadTasks.GetValueOrDefault(url) is not { IsCompleted: false } download)
        {
            if (!allowDownload)
            {
                return;
            }

            DownloadTasks[url] = download = DownloadAndCacheAsync(url);
        }

        try
        {
            await download;
            if (!IsDestroyed && Node.ActiveInScene)
            {
                TryPlayLocal(_url);
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Cannot cache the video {Logger.Quote(url)}: {Logger.Quote(e.Message)}");
        }
    }
}
