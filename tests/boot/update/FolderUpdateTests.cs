using static Tickroom.Boot.Tests.ModuleSet;

namespace Tickroom.Boot.Tests;

/// <summary>The folders of the module set: those that a set asks for, and those that an older one left behind.</summary>
public sealed class FolderUpdateTests : IDisposable
{
    private const string KeyFile = "md5formd5s.md5";

    private readonly BootRig _rig = new();

    private ScriptedHttpServer Server => _rig.Server;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each publication once made a folder where the app writes its own file or a draft of one, so that the key, the
    /// zip or a module could never be written again, and the set after it never installed.
    /// </summary>
    [Theory]
    [InlineData("zip folder", "dlls.data.partial/")]
    [InlineData("zip folder", "Runtime.dll.bytes.partial/")]
    [InlineData("zip folder", "md5formd5s.md5/")]
    [InlineData("zip folder", "md5formd5s.md5.partial/")]
    [InlineData("listed file", "md5formd5s.md5.partial/x.bin")]
    [InlineData("listed file", "dlls.data.partial/x.bin")]
    [InlineData("listed file", "dllMd5s.md5/x.bin")]
    public void Publication_that_names_the_apps_own_paths_is_followed_by_a_clean_one(string kind, string name)
    {
        // The server's own tree could not hold every such name beside its files, so these come in the zip alone.
        Server.Put(Folder + "dlls.data", One.With(name, kind == "zip folder" ? [] : [1]).Zip());
        if (kind == "listed file")
        {
            PublishList(Server, One.With(name, [1]).List);
        }

        _rig.Boot();
        Assert.Equal(kind == "listed file", _rig.AsksToRetry);

        Server.Reset();
        foreach (bool zip in new[] { true, false })
        {
            Directory.Delete(Server.Root[Folder], recursive: true);
            Two.PublishOn(Server, zip);
            _rig.Boot();
            _rig.AssertRuns(Two);
            Assert.Equal(["data"], Folders());

            One.PublishOn(Server, zip);
            _rig.Boot();
            _rig.AssertRuns(One);
        }
    }

    /// <summary>
    /// A listed file where another listed file needs its folder: the one removed the other once it stood, and the set
    /// was recorded without it. Where the disk ignores case, the names clash in any case.
    /// </summary>
    [Theory]
    [InlineData("data", "data")]
    [InlineData("DATA", "DATA")]
    [InlineData("data/same.bin/x.bin", "data/same.bin")]
    public void List_that_names_a_file_where_another_needs_a_folder_is_refused(string name, string refused)
    {
        // The server's own tree cannot hold both, so they come in the zip alone.
        Server.Put(Folder + "dlls.data", One.With(name, [2]).Zip());
        PublishList(Server, One.With(name, [2]).List);

        _rig.Boot();

        Assert.True(_rig.AsksToRetry);
        Assert.Contains(_rig.Log, line => line.Contains($"[Error]:remoteDllMd5s line: {refused} "));
        Assert.Empty(FakeGame.Started);

        One.PublishOn(Server);
        _rig.Boot();
        _rig.AssertRuns(One);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void List_that_names_a_file_deeper_than_the_bound_is_refused(int depth, bool accepted)
    {
        DllDownloader.MaxModuleFolderDepth = 3;
        string name = string.Concat(Enumerable.Repeat("d/", depth)) + "x.bin";
        ModuleSet deep = One.With(name, [1]);
        deep.PublishOn(Server);

        _rig.Boot();

        Assert.Equal(accepted, _rig.InMainScene);
        Assert.Equal(accepted, File.Exists(_rig.ModuleFolder + name));
        Assert.Equal(
            !accepted,
            _rig.Log.Contains($"[Error]:remoteDllMd5s file 5 lies {depth} folders deep, more than the 3 of MaxModuleFolderDepth"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1001)]
    public void Folder_depth_bound_is_checked_when_set(int depth)
    {
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => DllDownloader.MaxModuleFolderDepth = depth);

        Assert.Equal(nameof(DllDownloader.MaxModuleFolderDepth), refused.ParamName);
        Assert.Contains("from 0 to 1000", refused.Message);
        Assert.Equal(32, DllDownloader.MaxModuleFolderDepth);
    }

    /// <summary>
    /// An older version made whatever folders a zip held, up to 199,100 of them, and each start walked them on the main
    /// thread for 81 s and more. These lie deeper than the system can name whole, where any walk fails.
    /// </summary>
    [Fact]
    public void Folder_tree_of_any_depth_is_never_walked_at_a_start_and_goes_at_the_next_update()
    {
        _rig.Install();
        try
        {
            LeaveTreeDeeperThanAPathCanName(_rig.ModuleFolder + "stale");
            LeaveTreeDeeperThanAPathCanName(_rig.ModuleFolder + "data/stale");
            LeaveTreeDeeperThanAPathCanName(_rig.ModuleFolder + KeyFile + ".partial");

            _rig.Boot();

            // The whole folder cannot be listed yet, so only the game is asked.
            Assert.True(_rig.InMainScene, string.Join('\n', _rig.Log));
            Assert.Equal(One.Versions, FakeGame.Started[^1].Versions);
            Assert.Equal(["data", "data/stale", "stale"], Folders().Where(path => !path.Contains('/') || path == "data/stale"));

            Two.PublishOn(Server);
            _rig.Boot();

            _rig.AssertRuns(Two);
            Assert.Equal(["data"], Folders());
        }
        finally
        {
            // Else the data folder could not be deleted, if the update failed to clear it.
            new ModuleFolder(_rig.ModuleFolder).Tree.RemoveAllBut([]);
        }
    }

    [Fact]
    public void Zip_that_cannot_be_written_leads_to_the_files_one_by_one()
    {
        string zip = Path.GetFullPath(_rig.ModuleFolder + "dlls.data");
        ModuleFolder.BeforeWrite = path =>
        {
            if (path == zip)
            {
                throw new IOException("No space left on device");
            }
        };

        _rig.Boot();

        _rig.AssertRuns(One);
        Assert.Contains("[Error]: Failed to unzip dlls.data: No space left on device", _rig.Log);
        Assert.Contains($"{Folder}{Main}", Server.RequestedPaths);
    }

    /// <summary>
    /// The disk fills while the zip is unpacked, after the folders that the next set does not need have gone. The
    /// files still missing come one by one, and a retry in the same run does not fetch the zip again, since the zip
    /// and its files did not fit together.
    /// </summary>
    [Fact]
    public void Disk_that_fills_while_the_zip_unpacks_leads_to_the_files_one_by_one_without_the_zip_again()
    {
        _rig.Install();
        Directory.CreateDirectory(_rig.ModuleFolder + "stale/d");
        Two.PublishOn(Server);
        string main = Path.GetFullPath(_rig.ModuleFolder + Main);
        bool filled = false;
        ModuleFolder.BeforeWrite = path =>
        {
            if (path == main && !filled)
            {
                filled = true;
                throw new IOException("No space left on device", 28);
            }
        };
        Server.Script(Folder + Main, new() { Status = System.Net.HttpStatusCode.InternalServerError });

        _rig.Boot();

        Assert.True(_rig.AsksToRetry);
        Assert.Contains("[Error]: Failed to unzip dlls.data: No space left on device", _rig.Log);
        Assert.Equal(["data"], Folders());
        Assert.False(File.Exists(_rig.ModuleFolder + KeyFile));

        Server.Reset();
        _rig.Retry();

        _rig.AssertRuns(Two);
        Assert.Contains("[Hotupdate] dlls.data did not fit on the disk, so the files come one by one", _rig.Log);
        Assert.Contains(Folder + Main, Server.RequestedPaths);
        Assert.DoesNotContain(Folder + "dlls.data", Server.RequestedPaths);
    }

    /// <summary>Two chains of 1,200 folders, the second moved to the end of the first.</summary>
    private static void LeaveTreeDeeperThanAPathCanName(string top)
    {
        string chain = string.Concat(Enumerable.Repeat("/d", 1200));
        string second = top + "-second";
        Directory.CreateDirectory(top + chain);
        Directory.CreateDirectory(second + chain);
        File.WriteAllText(second + chain + "/Runtime.dll.bytes", "old");
        Directory.Move(second, top + chain + "/second");
    }

    private string[] Folders() =>
    [
        .. Directory.GetDirectories(_rig.ModuleFolder)
            .SelectMany(folder => Directory.GetDirectories(folder).Prepend(folder))
            .Select(path => Path.GetRelativePath(_rig.ModuleFolder, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal),
    ];
}
