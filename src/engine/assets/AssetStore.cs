using System.Text;

namespace Tickroom.Engine;

/// <summary>
/// The content that a game downloads: a remote catalog of keyed and labelled files, and a local cache of them.
/// Transfers and hashing run on worker threads.
/// </summary>
public sealed class AssetStore
{
    private const string FolderName = "Assets";
    private const string CatalogName = "catalog.json";
    private const string CatalogIdName = "catalog.sha256";
    private const int MaxCatalogIdBytes = 1024;

    private readonly AssetCache _cache;
    private volatile AssetCatalog _catalog = AssetCatalog.None;

    public AssetStore(string dataFolder)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        _cache = new AssetCache(Path.Combine(Folder, "cache"));
    }

    /// <summary>The address below which the "Assets" folder is served; asked at every use, as it may change.</summary>
    public Func<string> BaseAddress { get; set; } = () => "";

    /// <summary>Where the catalog is kept between runs.</summary>
    public string Folder { get; }

    public string CacheFolder => _cache.Folder;

    public IReadOnlyCollection<AssetEntry> Entries => _catalog.Entries;

    private string CatalogPath => Path.Combine(Folder, CatalogName);

    public string AddressOf(AssetEntry entry) => AddressOf("content/" + entry.Sha256);

    /// <summary>Takes up the catalog of the last run. A damaged one is logged and counts as none.</summary>
    public async Task InitializeAsync()
    {
        if (_catalog != AssetCatalog.None || !File.Exists(CatalogPath))
        {
            return;
        }

        AtomicFile.DiscardDraft(CatalogPath);
        try
        {
            await Task.Run(() => Adopt(AssetCatalog.Parse(File.ReadAllBytes(CatalogPath))));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"Ignoring {CatalogPath}: {e.Message}");
        }
    }

    /// <summary>The id of the server's catalog, or null when that is the one in use.</summary>
    /// <exception cref="IOException">The server gave no usable answer.</exception>
    public async Task<string?> FindNewCatalogAsync()
    {
        string url = HttpGet.Uncached(AddressOf(CatalogIdName));
        var body = new MemoryStream();
        await new AssetTransfer(transfer => transfer.GetAsync(url, body, MaxCatalogIdBytes, _ => 0)).Completion;

        string id = Encoding.UTF8.GetString(body.ToArray()).Trim();
        if (!AssetCatalog.IsSha256(id))
        {
            throw new IOException($"{url} does not hold a SHA-256.");
        }

        return id == _catalog.Id ? null : id;
    }

    /// <summary>Downloads the catalog that <see cref="FindNewCatalogAsync"/> named, and switches to it.</summary>
    public AssetTransfer UpdateCatalog(string id)
    {
        string url = AddressOf($"{CatalogName}?h={id}");
        return new AssetTransfer(async transfer =>
        {
            var body = new MemoryStream();
            await transfer.GetAsync(url, body, AssetCatalog.MaxBytes, request => request.Progress);

            byte[] content = body.ToArray();
            var catalog = AssetCatalog.Parse(content);
            if (catalog.Id != id)
            {
                throw new InvalidDataException("The asset catalog does not match its SHA-256.");
            }

            AtomicFile.Write(CatalogPath, content);
            Adopt(catalog);
        });
    }

    /// <summary>How many bytes of the label's content are not in the cache.</summary>
    public Task<long> GetDownloadSizeAsync(string label)
    {
        AssetEntry[] files = _catalog.FilesOf(label);
        return Task.Run(() => files.Where(file => !_cache.Holds(file)).Sum(file => file.Size));
    }

    /// <summary>Brings the label's content into the cache. The files that arrived before a failure stay.</summary>
    public AssetTransfer Download(string label) => Download(_catalog.FilesOf(label));

    /// <summary>The local file of an asset; null when the catalog lacks it or it has not been downloaded.</summary>
    public string? FindFile(string key) =>
        _catalog.Find(key) is { } entry && _cache.Holds(entry) ? _cache.PathOf(entry) : null;

    /// <summary>The local file of an asset, which is downloaded first when it is not in the cache.</summary>
    /// <exception cref="KeyNotFoundException">The catalog has no such key.</exception>
    public async Task<string> FetchFileAsync(string key)
    {
        AssetEntry entry = _catalog.Find(key) ?? throw new KeyNotFoundException($"The asset catalog has no {key}.");
        await Download([entry]).Completion;
        return _cache.PathOf(entry);
    }

    private string AddressOf(string name) => $"{BaseAddress()}/{FolderName}/{name}";

    private void Adopt(AssetCatalog catalog)
    {
        _catalog = catalog;
        _cache.KeepOnly(catalog.Entries);
    }

    private AssetTransfer Download(AssetEntry[] files)
    {
        var addresses = files.ToDictionary(file => file.Sha256, AddressOf);
        return new AssetTransfer(async transfer =>
        {
            AssetEntry[] missing = [.. files.Where(file => !_cache.Holds(file))];
            float total = Math.Max(1, missing.Sum(file => file.Size));
            long finished = 0;
            foreach (AssetEntry file in missing)
            {
                long before = finished;
                await _cache.AddAsync(file, stream => transfer.GetAsync(
                    addresses[file.Sha256], stream, file.Size, request => (before + request.ReceivedBytes) / total));
                finished += file.Size;
            }
        });
    }
}
