using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Tickroom.Sample.Tests;

/// <summary>
/// A throwaway copy of the game's four projects and its tests, as a game developer makes one, built against this
/// checkout's framework into an artifacts folder of its own. Only the copy's projects are built: the framework's
/// outputs are read and never written, so that other test projects may use them meanwhile. The game is the one whose
/// tests these are: the sample, or a game copied from it with these tests, which then copies itself.
/// </summary>
internal sealed partial class SampleCopy : IDisposable
{
    // In the order that their references need.
    private static readonly string[] Projects = ["rules", "server", "client", "backend"];

    // What the projects take from the checkout's root beside them.
    private static readonly string[] RootFiles =
        ["Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props", "BuildSettings.props",
            "global.json", ".editorconfig"];

    private static readonly string Checkout = Path.GetDirectoryName(Artifacts.Folder)!;

    // These tests' folder and the game's, which the tests' project refers to as GAME/backend, both as paths from the
    // checkout, which the copy keeps: tests/sample and sample, or orbit/tests and orbit.
    private static readonly string Tests = Path.GetRelativePath(Checkout, SourceFolder());
    private static readonly string Game = Path.GetRelativePath(Checkout, GameFolder());

    private readonly TempFolder _folder = new();

    public SampleCopy()
    {
        foreach (string name in RootFiles)
        {
            File.Copy(Path.Combine(Checkout, name), _folder[name]);
        }

        foreach (string project in Projects)
        {
            FileTree.Copy(Path.Combine(Checkout, Game, project), _folder[Path.Combine(Game, project)]);
        }

        FileTree.Copy(Path.Combine(Checkout, Tests), _folder[Tests]);

        // The framework stays where it is, and so does the tests' support, which every test project is given.
        foreach (string file in Directory.GetFiles(_folder[Game], "*.csproj", SearchOption.AllDirectories))
        {
            File.WriteAllText(file, File.ReadAllText(file)
                .Replace("../../src/", $"{Checkout}/src/", StringComparison.Ordinal)
                .Replace("../../tools/", $"{Checkout}/tools/", StringComparison.Ordinal));
        }

        string targets = _folder["Directory.Build.targets"];
        File.WriteAllText(targets, File.ReadAllText(targets)
            .Replace("$(MSBuildThisFileDirectory)tests/support/", $"{Checkout}/tests/support/", StringComparison.Ordinal));
    }

    public string LogFolder => _folder["logs"];

    /// <summary>Replaces a text that the file must hold once, as a developer's edit would.</summary>
    public void Change(string file, string text, string with)
    {
        string path = _folder[Path.Combine(Game, file)];
        string code = File.ReadAllText(path);
        Assert.True(code.Split(text).Length == 2, $"{file} should hold \"{text}\" once");
        File.WriteAllText(path, code.Replace(text, with, StringComparison.Ordinal));
    }

    /// <summary>Builds the named project and those before it, in Release, as <c>dotnet build</c> of it would.</summary>
    public void Build(string upTo = "backend")
    {
        foreach (string project in Projects.Take(Array.IndexOf(Projects, upTo) + 1))
        {
            BuildProject(Path.Combine(Game, project));
        }
    }

    /// <summary>Builds the copy's tests, after <see cref="Build"/> of all four projects.</summary>
    public void BuildTests() => BuildProject(Tests);

    /// <summary>Runs the copy's built tests that the filter picks, as <c>dotnet test --filter</c> does.</summary>
    public ChildProcess StartTests(string filter) => new(
        ChildProcess.Dotnet,
        ["test", _folder[Tests], "-c", "Release", "--no-build", "--nologo", "--filter", filter]);

    /// <summary>Starts the copy's backend with its own logs, as <c>dotnet Backend.dll</c> would.</summary>
    public ChildProcess StartBackend(string arguments) => new(
        ChildProcess.Dotnet,
        [_folder["artifacts/bin/Tickroom.Sample.Backend/release/Tickroom.Sample.Backend.dll"], .. arguments.Split(' ')],
        [("TICKROOM_LOG_DIR", LogFolder)]);

    public void Dispose() => _folder.Dispose();

    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    private static string GameFolder()
    {
        string project = Directory.GetFiles(SourceFolder(), "*.csproj").Single();
        Match backend = BackendReference().Match(File.ReadAllText(project));
        Assert.True(backend.Success, $"{project} should refer to the game's backend");
        return Path.GetFullPath(Path.Combine(SourceFolder(), backend.Groups[1].Value));
    }

    [GeneratedRegex(@"ProjectReference Include=""([^""]+)/backend/")]
    private static partial Regex BackendReference();

    private void BuildProject(string folder)
    {
        using var build = new ChildProcess(
            ChildProcess.Dotnet,
            ["build", _folder[folder], "-c", "Release", "-p:BuildProjectReferences=false", "-nologo", "-v:q"]);
        Assert.True(build.WaitForExit(4 * Wait.Deadline) == 0, build.ToString());
    }
}
