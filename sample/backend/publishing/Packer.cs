using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tickroom.Sample.Backend;

/// <summary>
/// Writes the tree that the app updates itself from. The tree may be live: each small file that announces a change is
/// written after the files it announces. Like any publishing tool, this knows the formats and none of the app's code.
/// </summary>
public sealed class Packer
{
    /// <summary>The app version that the sample's modules are built for.</summary>
    private const string CompatibleVersion = "1.19";

    // The three files of the content folder that are not assets under their own name.
    private const string ConfigTemplate = "init.json";
    private const string Video = "background.mp4";
    private const string MainScene = "main.scene";

    private static readonly JsonSerializerOptions Readable = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string _folder;
    private readonly string _game;

    private Packer(string folder, string game) => (_folder, _game) = (folder, game);

    /// <summary>The sample's files, which the build lays out beside this program.</summary>
    public static string SampleGame { get; } = Path.Combine(AppContext.BaseDirectory, "game");

    private string Modules => Path.Combine(_game, "modules");

    private string Content => Path.Combine(_game, "content");

    /// <param name="url">Where <paramref name="folder"/> will be served.</param>
    /// <param name="lobbyAddress">HOST:PORT for the "lobbyAddress" of init.txt; null leaves that member alone.</param>
    /// <param name="game">Holds the folders "modules" and "content"; by default <see cref="SampleGame"/>.</param>
    /// <exception cref="ArgumentException">The URL is not an http or https address.</exception>
    public static void Pack(string folder, string url, string? lobbyAddress = null, string? game = null)
    {
        CheckAddress(url);
        var packer = new Packer(folder, game ?? SampleGame);
        packer.PackAssets();
        packer.PackModules();
        packer.PackConfig(url.TrimEnd('/'), lobbyAddress);
    }

    /// <exception cref="ArgumentException">The URL is not an http or https address.</exception>
    public static void CheckAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address) || address.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"{url} is not an http or https address");
        }
    }

    private static IEnumerable<(string Name, byte[] Bytes)> FilesOf(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(path => (Path.GetRelativePath(folder, path).Replace('\\', '/'), File.ReadAllBytes(path)));

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private void PackAssets()
    {
        List<object> assets = [];
        foreach ((string name, byte[] bytes) in FilesOf(Content).Where(f => f.Name is not (ConfigTemplate or Video)))
        {
            string key = name == MainScene ? BuildSettings.MainSceneKey : name;
            string sha256 = Sha256(bytes);
            Write($"Assets/content/{sha256}", bytes);
            assets.Add(new { key, labels = new[] { "Boot" }, size = bytes.Length, sha256 });
        }

        byte[] catalog = JsonSerializer.SerializeToUtf8Bytes(new { assets }, Readable);
        Write("Assets/catalog.json", catalog);
        Write("Assets/catalog.sha256", Encoding.UTF8.GetBytes(Sha256(catalog) + "\n"));
    }

    private void PackModules()
    {
        var lines = new StringBuilder();
        var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create))
        {
            foreach ((string name, byte[] bytes) in FilesOf(Modules))
            {
                Write($"Dlls/Android/{name}", bytes);
                lines.Append($"{name} {Md5(bytes)} {bytes.Length}\n");
                using Stream entry = archive.CreateEntry(name).Open();
                entry.Write(bytes);
            }
        }

        byte[] list = Encoding.UTF8.GetBytes(lines.ToString());
        Write("Dlls/Android/dlls.data", zip.ToArray());
        Write("Dlls/Android/dllMd5s.md5", list);
        Write("Dlls/Android/md5formd5s.md5", Encoding.UTF8.GetBytes($"{Md5(list)}\n{CompatibleVersion}\n"));
    }

    private void PackConfig(string url, string? lobbyAddress)
    {
        // The app caches a video by its address, so new content needs a new name.
        byte[] video = File.ReadAllBytes(Path.Combine(Content, Video));
        string videoPath = $"Videos/{Md5(video)}.mp4";
        Write(videoPath, video);

        JsonNode config = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, ConfigTemplate)))!;
        config["remoteURL"] = url;
        config["videoURL"] = $"{url}/{videoPath}";
        if (lobbyAddress != null)
        {
            config["lobbyAddress"] = lobbyAddress;
        }

        Write("init.txt", JsonSerializer.SerializeToUtf8Bytes(config, Readable));
    }

    private void Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path + ".partial", bytes);
        File.Move(path + ".partial", path, overwrite: true);
    }
}
