/*
 * Publishes a catalog and its files on a scripted HTTP server. A file's path comes from the hash
 * of its bytes, so assets with equal content share one path, and the catalog lists that hash for
 * each key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tickroom.Testing;

/// <summary>One file of a catalog that a test publishes.</summary>
public sealed record TestAsset(string Key, byte[] Content, string Label = "Boot")
{
    public TestAsset(string key, string text, string label = "Boot")
        : this(key, Encoding.UTF8.GetBytes(text), label)
    {
    }

    /// <summary>
    /// Computed anew at each call, so changing the Content array also changes the path.
    /// </summary>
    public string Sha256 => Convert.ToHexStringLower(SHA256.HashData(Content));

    /// <summary>Its path on the server.</summary>
    public string Path => $"Assets/content/{Sha256}";
}

public static class AssetTree
{
    public static void PublishAssets(this ScriptedHttpServer server, params TestAsset[] assets)
    {
        Array.ForEach(assets, asset => server.Put(asset.Path, asset.Content));
        // These property names become the JSON keys of the catalog. The size counts bytes, not
        // characters: "é" as text gives 2.
        var entries = assets.Select(
            a => new { key = a.Key, labels = new[] { a.Label }, size = a.Content.Length, sha256 = a.Sha256 });
        server.PublishCatalog(JsonSerializer.Serialize(new { assets = entries }));
    }

    /// <summary>Publishes any text as the catalog, with its right hash.</summary>
    public static void PublishCatalog(this ScriptedHttpServer server, string text)
    {
        server.Put("Assets/catalog.json", text);
        server.Put("Assets/catalog.sha256", new TestAsset("", text).Sha256 + "\n");
    }
}
