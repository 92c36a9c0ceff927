using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

/// <summary>An engine and a file server, with the nodes that a <see cref="RemoteVideoPlayer"/> needs.</summary>
internal sealed class VideoRig : IDisposable
{
    public VideoRig()
    {
        BootStatics.Reset();
        BootStatics.ResetBounds();
        Server.Put("a.mp4", ScriptedMedia.VideoFile());
        Server.Put("b.mp4", ScriptedMedia.VideoFile(width: 720, height: 1280));
    }

    public HeadlessHost Host { get; } = new();

    public ScriptedHttpServer Server { get; } = new();

    /// <summary>Ten seconds of 1280 x 720 at 30 frames a second.</summary>
    public string A => $"{Server.Url}/a.mp4";

    /// <summary>The same, upright.</summary>
    public string B => $"{Server.Url}/b.mp4";

    public static Node AddCanvas(Scene scene)
    {
        Node canvas = scene.Add("Canvas");
        canvas.Add<Canvas>();
        return canvas;
    }

    public static RemoteVideoPlayer AddPlayer(Scene scene, bool sound = true, bool download = true)
    {
        Node area = AddCanvas(scene);
        Node placeholder = area.AddChild("Placeholder");
        placeholder.Add(new Picture());
        Node video = area.AddChild("Video");
        return area.Add(new RemoteVideoPlayer
        {
            placeholder = placeholder,
            videoPlayer = video.Add<VideoPlayer>(),
            rawImage = video.Add<TexturePane>(),
            outputAudio = sound,
            allowDownload = download,
        });
    }

    /// <summary>Leaves the video in the cache as the last one downloaded.</summary>
    public static void Cache(string url, byte[]? video = null)
    {
        RemoteVideoCache.SaveLocal(RemoteVideoCache.LocalPathForUrl(url)!, video ?? ScriptedMedia.VideoFile());
        RemoteVideoCache.SaveLastUrl(url);
    }

    public RemoteVideoPlayer Present(string? url, bool sound = true, bool download = true)
    {
        RemoteVideoPlayer player = AddPlayer(Host.Scene, sound, download);
        Host.Engine.Invoke(() => player.Setup(url));
        return player;
    }

    /// <summary>Keeps the server from finishing a file until the result is called.</summary>
    public Action Hold(string file)
    {
        var release = new TaskCompletionSource();
        Server.Script(file, new HttpScript { StopAfter = 1, ResumeWhen = release.Task });
        return release.SetResult;
    }

    /// <summary>What the window would draw of any video.</summary>
    public Drawn[] VideosDrawn() => [.. Host.Draw().Where(drawn => drawn.Texture is VideoTexture)];

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        BootStatics.ResetBounds();
    }
}
