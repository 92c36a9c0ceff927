using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tickroom.Boot.Tests;

/// <summary>The files of one release of a game.</summary>
/// <param name="Versions">What its entry reports when its main module and its dependency both are its own.</param>
internal sealed record ModuleSet(string Versions, Dictionary<string, byte[]> Files)
{
    public const string Folder = "Dlls/Android/";
    public const string Main = "Runtime.dll.bytes";
    public const string Dependency = "VEVaviZuda.Morvic.dll.bytes";
    public const string EntryType = "Assets.Scripts.PreloaderGameMain";

    public static ModuleSet One { get; } = Release(1).With("Retired.dll.bytes", [1]).With("data/same.bin", [7]);

    /// <summary>Changes both modules of <see cref="One"/>, drops a file, adds one and keeps one.</summary>
    public static ModuleSet Two { get; } = Release(2).With("Added.dll.bytes", [2]).With("data/same.bin", [7]);

    public string List => string.Concat(Files.Select(file => $"{file.Key} {Md5(file.Value)} {file.Value.Length}\n"));

    public string Key => KeyOf(List);

    public static byte[] MainModule(string version, string type = EntryType, string method = "InitInstance") =>
        ModuleImage.Program(type, method, version, uses: "Rules", then: ((Delegate)FakeGame.Start).Method);

    public static string Md5(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));

    /// <summary>The key that names a set by its list.</summary>
    public static string KeyOf(string list) => Md5(Encoding.UTF8.GetBytes(list));

    /// <summary>Publishes a list of its own, under its own key.</summary>
    public static void PublishList(ScriptedHttpServer server, string list)
    {
        server.Put(Folder + "dllMd5s.md5", list);
        server.Put(Folder + "md5formd5s.md5", $"{KeyOf(list)}\n1.19\n");
    }

    public ModuleSet With(string name, byte[] content) => this with { Files = new(Files) { [name] = content } };

    public ModuleSet Without(string name) => this with { Files = Files.Where(file => file.Key != name).ToDictionary() };

    public byte[] Zip()
    {
        var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create))
        {
            foreach ((string name, byte[] content) in Files)
            {
                using Stream entry = archive.CreateEntry(name).Open();
                entry.Write(content);
            }
        }

        return zip.ToArray();
    }

    public void PublishOn(ScriptedHttpServer server, bool zip = true)
    {
        foreach ((string name, byte[] content) in Files)
        {
            server.Put(Folder + name, content);
        }

        server.Put(Folder + "dllMd5s.md5", List);
        server.Put(Folder + "md5formd5s.md5", $"{Key}\n1.19\n");
        server.Put(Folder + "dlls.data", Zip());
        if (!zip)
        {
            File.Delete(server.Root[Folder + "dlls.data"]);
        }
    }

    private static ModuleSet Release(int number) => new(
        $"game {number}+rules {number}",
        new()
        {
            [Main] = MainModule($"game {number}"),
            [Dependency] = ModuleImage.Library("Rules", $"rules {number}"),
        });
}

/// <summary>What the entry of an emitted game module returns.</summary>
public sealed class FakeGame(string versions) : IGameMain
{
    public static List<FakeGame> Started { get; } = [];

    public string Versions => versions;

    public ISDK? SDK { get; private set; }

    public static IGameMain? Start(string versions) => versions.Split('+')[0] switch
    {
        "returns null" => null,
        "throws" => throw new InvalidOperationException("the game's own error"),
        _ => new FakeGame(versions),
    };

    public void InitSDK(ISDK sdk)
    {
        SDK = sdk;
        Started.Add(this);
    }
}
