using System.Security.Cryptography;

namespace Tickroom.Engine;

/// <summary>One published state of the downloadable content.</summary>
internal sealed class AssetCatalog
{
    /// <summary>With <see cref="MaxAssetBytes"/>, small enough that no sum of sizes can overflow.</summary>
    public const long MaxBytes = 64 << 20;

    private const long MaxAssetBytes = 1L << 40;

    private readonly Dictionary<string, AssetEntry> _entries = [];

    private AssetCatalog(string? id) => Id = id;

    public static AssetCatalog None { get; } = new(null);

    /// <summary>The SHA-256 of the catalog's file.</summary>
    public string? Id { get; }

    public IReadOnlyCollection<AssetEntry> Entries => _entries.Values;

    /// <exception cref="InvalidDataException">The content is no catalog, or one of its entries is unsound.</exception>
    public static AssetCatalog Parse(byte[] content)
    {
        var catalog = new AssetCatalog(Convert.ToHexStringLower(SHA256.HashData(content)));
        foreach (AssetEntry? entry in AssetJson.Read<Document>(content, "asset catalog").Assets)
        {
            if (entry is not { Size: >= 0 and <= MaxAssetBytes } || !IsSha256(entry.Sha256)
                || !catalog._entries.TryAdd(entry.Key, entry))
            {
                throw new InvalidDataException($"The asset catalog has a malformed or repeated entry: {entry?.Key}");
            }
        }

        return catalog;
    }

    /// <summary>Files are named by their hash alone, so this is also what keeps them inside the cache.</summary>
    public static bool IsSha256(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigitLower);

    public AssetEntry? Find(string key) => _entries.GetValueOrDefault(key);

    /// <summary>The label's entries, once each where several keys name the same content.</summary>
    public AssetEntry[] FilesOf(string label) =>
        [.. Entries.Where(entry => entry.Labels.Contains(label)).DistinctBy(entry => entry.Sha256)];

    private sealed record Document(AssetEntry?[] Assets);
}
