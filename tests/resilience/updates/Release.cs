/*
 * Builds a numbered variant of the sample game, packs it into a file server's folder and compares
 * what an app has installed with what that server offers. PublishAsync makes the variant in a
 * temporary folder and hands the running server to the instance, which disposes of it.
 * AssertInstalledIn describes both sides as lines of name and hash, so a missing, extra or altered
 * file shows as a difference.
 */
using Tickroom.Sample.Backend;

namespace Tickroom.Resilience.Tests;

/// <summary>The sample with more files, packed and served. Two releases differ in all but one file.</summary>
internal sealed class Release : IAsyncDisposable
{
    public const string Modules = "Dlls/Android";
    public const string Assets = "Assets";

    private const int FillerBytes = 1 << 20;

    // The app keeps these copies from whichever update last fetched them, and never reads them.
    private static readonly string[] Unread = [$"{Modules}/dlls.data", $"{Modules}/dllMd5s.md5"];

    private readonly FileServer _server;

    private Release(FileServer server) => _server = server;

    public string Url => _server.Url;

    public static async Task<Release> PublishAsync(int number, bool withZip)
    {
        using var game = new TempFolder();
        FileTree.Copy(Packer.SampleGame, game.Path);
        foreach (string module in Directory.GetFiles(game["modules"]))
        {
            File.AppendAllText(module, $"release {number}");
        }

        foreach (string folder in (string[])["modules/data", "content/data"])
        {
            Directory.CreateDirectory(game[folder]);
            File.WriteAllBytes(game[$"{folder}/same"], Filler(seed: 0));
            File.WriteAllBytes(game[$"{folder}/changed"], Filler(seed: number));
            // The seed decides the bytes: 0 is shared by the releases, while release 2 uses 2 and
            // 102. An update from 1 to 2 must also remove only-in-1.
            File.WriteAllBytes(game[$"{folder}/only-in-{number}"], Filler(seed: 100 + number));
        }

        FileServer server = await FileServer.StartAsync();
        Packer.Pack(server.Folder, server.Url, game: game.Path);
        if (!withZip)
        {
            File.Delete(Path.Combine(server.Folder, Modules, "dlls.data"));
        }

        return new Release(server);
    }

    /// <summary>Asserts that the folder holds this release's modules, key, catalog and assets, and no more.</summary>
    public void AssertInstalledIn(string dataFolder)
    {
        // Translates the server's layout to the installed one: content is expected under cache,
        // and catalog.sha256 is not expected at all.
        IEnumerable<string> served = Describe(_server.Folder)
            .Where(file => !file.StartsWith($"{Assets}/catalog.sha256", StringComparison.Ordinal))
            .Select(file => file.Replace($"{Assets}/content/", $"{Assets}/cache/"));
        string[] installed = [.. Describe(dataFolder)];

        // A file with the wrong hash is listed twice, as extra with the installed hash and as
        // missing with the served one.
        Assert.Empty(installed.Except(served).Select(file => $"extra: {file}")
            .Concat(served.Except(installed).Select(file => $"missing: {file}")));
    }

    public static IEnumerable<string> Describe(string root) =>
        FileTree.Hashes(root, Modules).Concat(FileTree.Hashes(root, Assets))
            .Where(file => !Unread.Contains(file.Name))
            .Select(file => $"{file.Name} {file.Hash}");

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private static byte[] Filler(int seed)
    {
        byte[] bytes = new byte[FillerBytes];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
