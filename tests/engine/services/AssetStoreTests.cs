/*
 * Follows the asset store from catalog to cached file against a scripted HTTP server. Synchronise
 * brings in the catalog, Download fetches the files labelled Boot, and Restart stands for a new
 * run of the app on the same data folder. The tests then look at the paths requested, the bytes
 * still to load and the names in the cache folder. A catalog has to be in place before anything is
 * downloaded, so nearly every test synchronises first.
 */
namespace Tickroom.Engine.Tests;

public sealed class AssetStoreTests : IDisposable
{
    /// <summary>
    /// Boot holds 100 + 300 = 400 bytes, the total that the tests below count with. The third asset
    /// has another label and stays out of it.
    /// </summary>
    private static readonly TestAsset Small = new("small", new string('s', 100));
    private static readonly TestAsset Large = new("large", new string('l', 300));
    private static readonly TestAsset Later = new("later", "later", "Deferred");

    private readonly ScriptedHttpServer _server = new();
    private readonly TempFolder _data = new();
    private HeadlessHost _host;

    public AssetStoreTests()
    {
        _server.PublishAssets(Small, Large, Later);
        _host = Start();
    }

    private AssetStore Assets => _host.Engine.Assets;

    /// <summary>
    /// Counts the bytes of the label that are not in the cache yet, so it falls to 0 after a full
    /// download.
    /// </summary>
    private long DownloadSize => _host.Run(() => Assets.GetDownloadSizeAsync("Boot"));

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Label_is_downloaded_once_and_the_second_run_asks_only_for_the_catalogs_hash()
    {
        // The twin has the same content as the large asset under another key. Content is stored by
        // hash, so it is loaded and counted once, and the empty one adds nothing: still 400.
        _server.PublishAssets(Small, Large, Later, Large with { Key = "twin" }, new("empty", ""));
        Synchronise();
        Assert.Equal(400, DownloadSize);
        Assert.Null(Download().Error);
        Assert.Null(Assets.FindFile("later"));

        Restart();
        Synchronise();

        Assert.Equal(0, DownloadSize);
        Assert.Null(Download().Error);
        // The stored catalog matches the announced hash, so neither the catalog nor a file is
        // asked for again. This is checked before the last line below, which does fetch a file.
        Assert.Equal(["Assets/catalog.sha256"], _server.RequestedPaths);
        Assert.Equal(Large.Content, File.ReadAllBytes(Assets.FindFile("twin")!));
        Assert.Empty(File.ReadAllBytes(Assets.FindFile("empty")!));
        Assert.Equal("later", File.ReadAllText(_host.Run(() => Assets.FetchFileAsync("later"))));
    }

    [Fact]
    public void Progress_counts_the_bytes_of_all_files()
    {
        var resume = new TaskCompletionSource();
        _server.Script(Large.Path, new() { StopAfter = 200, ResumeWhen = resume.Task });
        Synchronise();

        using AssetTransfer transfer = Assets.Download("Boot");
        // The small file's 100 bytes and the first 200 of the large one make 300 of 400.
        Wait.Until(() => transfer.Progress == 0.75f);
        // An unfinished file cannot be found, so no reader gets half of it.
        Assert.Null(Assets.FindFile("large"));
        resume.SetResult();
        Wait.Until(() => transfer.IsDone);

        Assert.Equal(1, transfer.Progress);
    }

    /// <summary>
    /// Two faults end one byte short of 300, once with the length announced and once without. The
    /// third has the right length but zeros as content, which only the hash can tell, and the last
    /// is one byte too long.
    /// </summary>
    [Theory]
    [InlineData("cut")]
    [InlineData("cut unannounced")]
    [InlineData("wrong content")]
    [InlineData("too long")]
    public void Bad_transfer_leaves_nothing_behind_and_the_retry_fetches_only_the_rest(string fault)
    {
        _server.Script(Large.Path, fault switch
        {
            "cut" => new() { StopAfter = 299 },
            "cut unannounced" => new() { StopAfter = 299, OmitLength = true },
            "wrong content" => new() { Body = new byte[300] },
            _ => new() { Body = [.. Large.Content, 0] },
        });
        Synchronise();

        Assert.NotNull(Download().Error);
        // Cached files bear their hash as name, so this shows that the good file was kept and no
        // remnant of the bad one is left.
        Assert.Equal([Small.Sha256], CachedFiles());
        Assert.Equal(300, DownloadSize);

        // Takes away the scripted fault and the list of requests; the published assets stay.
        _server.Reset();
        Assert.Null(Download().Error);
        Assert.Equal([Large.Path], _server.RequestedPaths);
    }

    [Fact]
    public void Next_run_mends_whatever_was_damaged_or_left_over_on_the_disk()
    {
        Synchronise();
        Download();
        // Zeros of the same length: the size still fits, so the next run has to notice by the
        // content.
        File.WriteAllBytes(Assets.FindFile("small")!, new byte[100]);
        File.WriteAllText(Path.Combine(Assets.CacheFolder, "killed.partial"), "l");

        Restart();
        Synchronise();
        Assert.Equal(100, DownloadSize);
        Download();
        Assert.Equivalent(new[] { Small.Sha256, Large.Sha256 }, CachedFiles(), strict: true);

        // Cuts the stored catalog off in the middle. The next run logs one error and fetches it
        // anew, while the cached files stay valid, so nothing is left to download.
        File.WriteAllText(Path.Combine(Assets.Folder, "catalog.json"), "{\"assets\":[");
        Restart();
        Synchronise();
        Assert.Single(_host.Errors);
        Assert.Equal(0, DownloadSize);
    }

    [Fact]
    public void New_catalog_at_a_new_address_replaces_only_what_changed()
    {
        Synchronise();
        Download();
        var changed = new TestAsset("large", "changed");
        using var elsewhere = new ScriptedHttpServer();
        elsewhere.PublishAssets(Small, changed);
        // The address is a function, so the running store can be pointed at another server without
        // a restart.
        Assets.BaseAddress = () => elsewhere.Url;

        Synchronise();
        Download();

        Assert.Equal(["Assets/catalog.sha256", "Assets/catalog.json", changed.Path], elsewhere.RequestedPaths);
        // The unchanged small file is not fetched from the new server, and the old version of the
        // large one has left the cache.
        Assert.Equivalent(new[] { Small.Sha256, changed.Sha256 }, CachedFiles(), strict: true);
    }

    /// <summary>
    /// Covers a path in place of a hash, a negative size, the largest 64-bit size, a null key,
    /// missing labels, a null entry, and texts that are no catalog at all. HASH is replaced by a
    /// real hash, so that each case fails for its own fault.
    /// </summary>
    [Theory]
    [InlineData("""{"assets":[{"key":"a","labels":[],"size":1,"sha256":"../../settings.json"}]}""")]
    [InlineData("""{"assets":[{"key":"a","labels":[],"size":-1,"sha256":"HASH"}]}""")]
    [InlineData("""{"assets":[{"key":"a","labels":[],"size":9223372036854775807,"sha256":"HASH"}]}""")]
    [InlineData("""{"assets":[{"key":null,"labels":[],"size":1,"sha256":"HASH"}]}""")]
    [InlineData("""{"assets":[{"key":"a","size":1,"sha256":"HASH"}]}""")]
    [InlineData("""{"assets":[null]}""")]
    [InlineData("null")]
    [InlineData("<html>")]
    public void Unsound_catalog_is_refused_and_the_old_one_stays(string catalog)
    {
        Synchronise();
        _server.PublishCatalog(catalog.Replace("HASH", Small.Sha256));

        Assert.Throws<InvalidDataException>(Synchronise);

        Restart();
        // Reads the stored catalog without asking the server. The 400 bytes show that it is still
        // the old one.
        _host.Run(Assets.InitializeAsync);
        Assert.Equal(400, DownloadSize);
    }

    [Fact]
    public void Catalog_must_be_the_one_that_was_announced()
    {
        // The announced hash still belongs to the earlier catalog, so this one is refused although
        // it is well formed.
        _server.Put("Assets/catalog.json", """{"assets":[]}""");
        Assert.Throws<InvalidDataException>(Synchronise);

        // Here the announcement itself is no hash, which counts as a failed transfer and not as
        // bad data.
        _server.Put("Assets/catalog.sha256", "<html>");
        Assert.Throws<IOException>(Synchronise);
    }

    [Fact]
    public void Scene_is_fetched_by_key_and_built_from_the_loaded_modules()
    {
        const string Scene = """{"nodes":[{"name":"Root","components":["Game.Menu","Game.Gone"]}]}""";
        _server.PublishAssets(new("Scenes/Main", Scene), new("Scenes/Broken", "{"));
        _host.Engine.Modules.Load(ModuleImage.Subclass("Game.Menu", typeof(Component)));
        Node old = _host.Scene.Add("Old");
        Synchronise();

        // Scenes are fetched on demand, without a download of their label. A missing or broken one
        // must fail before the old scene is closed.
        Assert.Throws<KeyNotFoundException>(() => _host.Run(() => _host.Engine.LoadSceneAsync("Scenes/Missing")));
        Assert.Throws<InvalidDataException>(() => _host.Run(() => _host.Engine.LoadSceneAsync("Scenes/Broken")));
        Assert.False(old.IsDestroyed);

        _host.Run(() => _host.Engine.LoadSceneAsync("Scenes/Main"));
        Assert.True(old.IsDestroyed);
        Assert.Equal("Main", _host.Scene.Name);
        Assert.Equal("Game.Menu", Assert.Single(_host.Scene.Find("Root")!.Components).GetType().FullName);
        // A component type that no loaded module has is logged and left out, and the rest of the
        // scene is built.
        Assert.Contains("Game.Gone", Assert.Single(_host.Errors));
    }

    [Fact]
    public void Downloaded_asset_loads_as_a_resource()
    {
        _server.PublishAssets(new TestAsset("clips/intro.mp4", ScriptedMedia.VideoFile(seconds: 7)));
        Synchronise();
        // The catalog already lists the video, but until its file is in the cache the loader gives
        // null.
        Assert.Null(_host.Engine.Content.LoadVideo("clips/intro"));

        Download();

        Assert.Equal(7, _host.Engine.Content.LoadVideo("clips/intro")?.Info.Length);
    }

    /// <summary>
    /// Every host gets the same data folder, which is how a restarted one finds the catalog and
    /// cache of the last.
    /// </summary>
    private HeadlessHost Start()
    {
        var host = new HeadlessHost(app: new AppInfo(_data.Path));
        host.Engine.Assets.BaseAddress = () => _server.Url;
        return host;
    }

    /// <summary>
    /// The old host is disposed before a new one opens the same folder. The server's reset lets the
    /// next check see the new run's requests alone.
    /// </summary>
    private void Restart()
    {
        _host.Dispose();
        _server.Reset();
        _host = Start();
    }

    /// <summary>
    /// Loads the stored catalog first, since the search for a new one compares against it. A null
    /// id means that there is nothing newer, and the update is skipped.
    /// </summary>
    private void Synchronise() => _host.Run(async () =>
    {
        await Assets.InitializeAsync();
        if (await Assets.FindNewCatalogAsync() is { } id)
        {
            await Assets.UpdateCatalog(id).Completion;
        }
    });

    /// <summary>
    /// Returns the finished transfer whether it succeeded or not; a failure is found in its Error
    /// and is not thrown.
    /// </summary>
    private AssetTransfer Download()
    {
        AssetTransfer transfer = Assets.Download("Boot");
        Wait.Until(() => transfer.IsDone);
        return transfer;
    }

    private string[] CachedFiles() => [.. new DirectoryInfo(Assets.CacheFolder).GetFiles().Select(file => file.Name)];
}
