/*
 * Checks how a boot loads the installed modules and starts the game from them. A test publishes a
 * module set, often with one file left out or spoiled, boots the rig, and then looks at
 * FakeGame.Started, the log and the engine's loaded modules. Where a retry matters, the download
 * of the main scene is cut, which leaves the boot at the retry dialog after the game has already
 * started.
 */
using System.Reflection;
using static Tickroom.Boot.Tests.ModuleSet;

namespace Tickroom.Boot.Tests;

public sealed class ModuleLoadTests : IDisposable
{
    private const string Metadata = "System.Runtime.dll.bytes";
    private const string MetadataLine = $"LoadMetadataForAOTAssembly:{Metadata}. ret:NotNeeded";

    private readonly BootRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(Dependency, "OnAssemblyResolve: Already loaded assembly: Rules")]
    [InlineData("Rules.dll.bytes", "OnAssemblyResolve: loaded assembly: Rules")]
    public void Dependency_is_the_preloaded_one_or_else_the_file_of_its_name(string file, string logged)
    {
        // The first case puts the dependency back under its own name, where it is preloaded. The
        // second stores the same bytes as Rules.dll.bytes, which is found only when the runtime
        // asks for the assembly Rules.
        ModuleSet set = One.Without(Dependency).With(file, One.Files[Dependency]);
        set.PublishOn(_rig.Server);

        _rig.Boot();

        _rig.AssertRuns(set);
        Assert.Contains(logged, _rig.Log);
        // The two are the main module and its dependency. A third would mean that the dependency
        // was loaded twice.
        Assert.Equal(2, _rig.Host.Engine.Modules.Loaded.Count);
    }

    [Theory]
    [InlineData("no main module", "[Error]: Failed to load Runtime: ")]
    [InlineData("not a module", "[Error]: Failed to load Runtime: ")]
    [InlineData("no dependency", "[Error]: Dll not found: ")]
    [InlineData("bad dependency", $"[Warning]: Failed to preload {Dependency}: ")]
    [InlineData("no entry type", "[Error]: PreloaderGameMain not found in ")]
    [InlineData("no entry method", "[Error]: InitInstance method not found in ")]
    [InlineData("throws", "[Error]: Failed to load Runtime: the game's own error")]
    [InlineData("returns null", "[Error]: Failed to init game main")]
    public void Game_that_does_not_start_is_logged_and_the_boot_goes_on(string fault, string logged)
    {
        // The faults "throws" and "returns null" fall to the last arm, which hands the word itself
        // to MainModule to build a module that behaves so.
        ModuleSet set = fault switch
        {
            "no main module" => One.Without(Main),
            "not a module" => One.With(Main, [1, 2, 3]),
            "no dependency" => One.Without(Dependency),
            "bad dependency" => One.With(Dependency, [1, 2, 3]),
            "no entry type" => One.With(Main, MainModule("", type: "Other")),
            "no entry method" => One.With(Main, MainModule("", method: "Other")),
            _ => One.With(Main, MainModule(fault)),
        };
        set.With(Metadata, [0]).PublishOn(_rig.Server);

        _rig.Boot();

        Assert.True(_rig.InMainScene);
        Assert.Empty(FakeGame.Started);
        Assert.Contains(_rig.Log, line => line.StartsWith(logged));
        // The metadata is loaded once the entry method has returned, even with null. Any fault
        // before that point, an exception included, leaves this line out.
        Assert.Equal(fault == "returns null", _rig.Log.Contains(MetadataLine));
    }

    [Fact]
    public void Running_game_never_gets_a_module_that_a_later_update_has_installed()
    {
        const string Late = "Late.dll.bytes";
        One.With(Late, ModuleImage.Library("Late", "1")).PublishOn(_rig.Server);
        _rig.Server.Script(BootRig.MainScene.Path, new() { StopAfter = 1 });
        _rig.Boot();

        One.With(Late, ModuleImage.Library("Late", "2")).With("last", [1]).PublishOn(_rig.Server, zip: false);
        // The new Late.dll.bytes arrives in full, but the update fails at this further file. The
        // disk then holds a newer Late than the set the game was started from.
        _rig.Server.Script(Folder + "last", new() { StopAfter = 0 });
        _rig.Retry();

        Assert.Equal("Failed to download update dlls, please try again", _rig.Status);
        // Null leaves the request unresolved. Returning the file on the disk would mix code of two
        // sets in one process.
        Assert.Null(DllDownloader.OnAssemblyResolve(null, new ResolveEventArgs("Late")));
    }

    [Fact]
    public void Retry_reuses_the_loaded_modules_until_their_files_change()
    {
        _rig.Server.Script(BootRig.MainScene.Path, new() { StopAfter = 1 });
        _rig.Boot();
        IReadOnlyList<Assembly> first = _rig.Host.Engine.Modules.Loaded;

        _rig.Retry();
        Assert.Equal(first, _rig.Host.Engine.Modules.Loaded);

        _rig.Server.Reset();
        Two.PublishOn(_rig.Server);
        _rig.Retry();
        // Each of the three attempts starts a game. The second runs on the assemblies of the
        // first, and only the changed files of the third bring in new ones.
        Assert.Equal([One.Versions, One.Versions, Two.Versions], FakeGame.Started.Select(game => game.Versions));
    }
}
