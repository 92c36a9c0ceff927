/*
 * Loads assemblies that ModuleImage makes in memory and runs their Game.Main.Run by reflection. A
 * program passes its version string to Report, and the AppInfo that comes back tells which program
 * ran with which rules. The constructor's Resolving handlers supply "Rules" on request and record
 * the name asked for.
 */
using System.Reflection;

namespace Tickroom.Engine.Tests;

public sealed class ModuleLoaderTests
{
    private readonly ModuleLoader _loader = new();
    private readonly List<string?> _askedFor = [];
    private string _rulesOnOffer = "rules 1";

    public ModuleLoaderTests()
    {
        // This handler declines with null, and the request must still be answered by the next one.
        _loader.Resolving += (_, _) => null;
        _loader.Resolving += (_, request) =>
        {
            _askedFor.Add(new AssemblyName(request.Name).Name);
            return _loader.Load(ModuleImage.Library("Rules", _rulesOnOffer));
        };
    }

    /// <summary>The app's side of the test module: its result is of a type that both must share.</summary>
    public static AppInfo Report(string versions) => new(versions);

    [Fact]
    public void Module_shares_the_apps_libraries_and_gets_the_rest_through_the_hook()
    {
        Assembly program = _loader.Load(Program("game 1"));

        Assert.Equal("game 1+rules 1", Run(program));
        Assert.Equal(["Rules"], _askedFor);
        Assert.Same(program, _loader.FindType("Game.Main")?.Assembly);
    }

    [Fact]
    public void Module_is_replaced_only_by_a_new_set_and_sets_never_mix()
    {
        Assembly oldProgram = _loader.Load(Program("game 1"));
        _loader.Load(ModuleImage.Library("Rules", "rules 1"));
        // The name is already loaded in this set, so the first assembly comes back although the
        // bytes say "game 2".
        Assert.Same(oldProgram, _loader.Load(Program("game 2")));

        _loader.StartNewSet();
        _rulesOnOffer = "rules 2";

        Assert.Equal("game 2+rules 2", Run(_loader.Load(Program("game 2"))));
        // The old program runs here for the first time, with "rules 2" already on offer, and must
        // still bind to the rules loaded in its own set.
        Assert.Equal("game 1+rules 1", Run(oldProgram));
    }

    private static byte[] Program(string version) =>
        ModuleImage.Program("Game.Main", "Run", version, uses: "Rules", then: ((Delegate)Report).Method);

    private static string Run(Assembly program) =>
        Assert.IsType<AppInfo>(program.GetType("Game.Main")!.GetMethod("Run")!.Invoke(null, null)).DataFolder;
}
