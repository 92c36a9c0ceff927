namespace Tickroom.Engine;

/// <summary>
/// Files by a path without its extension, such as "ui/Logo". Each is read once and then shared. A missing one gives
/// null; a damaged one gives null and an error line.
/// </summary>
/// <param name="locate">From a path with its extension to the file on disk, or null when there is none.</param>
public sealed class ResourceLibrary(Func<string, string?> locate, IMediaBackend media)
{
    private readonly Dictionary<(string Path, Type Kind), object> _loaded = [];

    /// <summary>The files below a folder.</summary>
    public ResourceLibrary(string folder, IMediaBackend media)
        : this(path => Path.Combine(folder, path), media)
    {
    }

    /// <summary>A .png or .jpg file.</summary>
    public ImageTexture? LoadTexture(string path) =>
        Load(path, [".png", ".jpg"], file => ImageTexture.FromFile(File.ReadAllBytes(file), path));

    /// <summary>The whole of a .png or .jpg file, which is a sheet of one sprite.</summary>
    public Sprite? LoadSprite(string path) => LoadTexture(path) is { } texture ? new Sprite(texture) : null;

    /// <summary>An .ogg, .wav or .mp3 file.</summary>
    public SoundClip? LoadSound(string path) =>
        Load(path, [".ogg", ".wav", ".mp3"], file => new SoundClip(File.ReadAllBytes(file), path));

    /// <summary>An .mp4 file; null also when this machine cannot play it.</summary>
    public VideoClip? LoadVideo(string path) => Load(path, [".mp4"], file => new VideoClip(file, media.Probe(file)));

    /// <summary>A .json file, whose images are resources in the same folder.</summary>
    public Skeleton? LoadSkeleton(string path)
    {
        string folder = path[..(path.LastIndexOf('/') + 1)];
        return Load(
            path, [".json"], file => Skeleton.Parse(File.ReadAllBytes(file), image => LoadSprite(folder + image)));
    }

    private T? Load<T>(string path, string[] extensions, Func<string, T> read)
        where T : class
    {
        if (_loaded.TryGetValue((path, typeof(T)), out object? known))
        {
            return (T)known;
        }

        if (extensions.Select(extension => locate(path + extension)).FirstOrDefault(File.Exists) is not { } file)
        {
            return null;
        }

        try
        {
            T resource = read(file);
            _loaded[(path, typeof(T))] = resource;
            return resource;
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Cannot load the resource {path}: {error.Message}");
            return null;
        }
    }
}
