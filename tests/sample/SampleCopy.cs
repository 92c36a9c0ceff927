namespace Tickroom.Sample.Tests;

/// <summary>
/// A throwaway copy of the sample's four projects and its tests, as a game developer makes one, built against this
/// checkout's framework into an artifacts folder of its own. Only the copy's projects are built: the framework's
/// outputs are read and never written, so that other test projects may use them meanwhile.
/// </summary>
internal sealed class SampleCopy : IDisposable
{
    // In the order that their references need.
    private static readonly string[] Projects = ["rules", "server", "client", "backend"];

    // The sample's tests, which refer to its backend as ../../sample/backend.
    private const string Tests = "tests/sample";

    // What the projects take from the checkout's root beside them.
    private static readonly string[] RootFiles =
        ["Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props", "BuildSettings.props",
            "global.json", ".editorconfig"];

    private static readonly string Checkout = Path.GetDirectoryName(Artifacts.Folder)!;

    private readonly TempFolder _folder = new();

    public SampleCopy()
    {
        foreach (string name in RootFiles)
        {
            File.Copy(Path.Combine(Checkout, name), _folder[name]);
        }

        foreach (string project in Projects)
        {
            CopyTree(Path.Combine(Checkout, "sample", project), _folder[Path.Combine("sample", project)]);
        }

        CopyTree(Path.Combine(Checkout, Tests), _folder[Tests]);

        // The framework stays where it is, and so does the tests' support, which every test project is given.
        foreach (string file in Directory.GetFiles(_folder["sample"], "*.csproj", SearchOption.AllDirectories))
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
        string path = _folder[Path.Combine("sample", file)];
        string code = File.ReadAllText(path);
        Assert.True(code.Split(text).Length == 2, $"{file} should hold \"{text}\" once");
        File.WriteAllText(path, code.Replace(text, with, StringComparison.Ordinal));
    }

    /// <summary>Builds the named project and those before it, in Release, as <c>dotnet build</c> of it would.</summary>
    public void Build(string upTo = "backend")
    {
        foreach (string project in Projects.Take(Array.IndexOf(Projects, upTo) + 1))
        {
            BuildProject(Path.Combine("sample", project));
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

    private void BuildProject(string folder)
    {
        using var build = new ChildProcess(
            ChildProcess.Dotnet,
            ["build", _folder[folder], "-c", "Release", "-p:BuildProjectReferences=false", "-nologo", "-v:q"]);
        Assert.True(build.WaitForExit(4 * Wait.Deadline) == 0, build.ToString());
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
