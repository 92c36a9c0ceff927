using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tickroom.Engine;

/// <summary>Downloaded files, each named by its hash and hashed once a run before it is trusted. Any thread.</summary>
internal sealed class AssetCache(string folder)
{
    private readonly ConcurrentDictionary<string, bool> _verified = new();

    public string Folder => folder;

    public string PathOf(AssetEntry entry) => Path.Combine(folder, entry.Sha256);

    public bool Holds(AssetEntry entry)
    {
        string path = PathOf(entry);
        if (entry.Size == 0 && !File.Exists(path))
        {
            // It adds nothing to a download size, so nobody would ever ask to download it.
            AtomicFile.Write(path, []);
        }

        return File.Exists(path) && (_verified.ContainsKey(entry.Sha256) || Verify(entry, path));
    }

    /// <summary>Has the file written under a name of its own, and takes it in only if its hash is right.</summary>
    public async Task AddAsync(AssetEntry entry, Func<Stream, Task> write)
    {
        Directory.CreateDirectory(folder);
        string draft = Path.Combine(folder, $"{Guid.NewGuid():N}{AtomicFile.DraftSuffix}");
        try
        {
            await using (FileStream stream = File.Create(draft))
            {
                await write(stream);
            }

            if (!Matches(entry, draft))
            {
                throw new InvalidDataException($"The download of \"{entry.Key}\" does not match its SHA-256.");
            }

            File.Move(draft, PathOf(entry), overwrite: true);
            _verified[entry.Sha256] = true;
        }
        finally
        {
            File.Delete(draft);
        }
    }

    /// <summary>Deletes the content of older catalogs, and what an interrupted download left behind.</summary>
    public void KeepOnly(IEnumerable<AssetEntry> entries)
    {
        var wanted = entries.Select(entry => entry.Sha256).ToHashSet();
        foreach (FileInfo file in Directory.CreateDirectory(folder).GetFiles().Where(f => !wanted.Contains(f.Name)))
        {
            file.Delete();
        }
    }

    private bool Verify(AssetEntry entry, string path) => Matches(entry, path) && (_verified[entry.Sha256] = true);

    private static bool Matches(AssetEntry entry, string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream)) == entry.Sha256;
    }
}
