using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>
/// Whether the rules that the packer publishes and those that the game server runs are of one build. The stamp is the
/// module version ID that the compiler gives each build of an assembly, and that only a change of its code changes.
/// </summary>
internal static class BuildCheck
{
    private static readonly string RulesName = typeof(ZoneRules).Assembly.GetName().Name!;

    /// <param name="game">Holds the folder "modules"; by default <see cref="Packer.SampleGame"/>.</param>
    /// <exception cref="IOException">The two are of different builds; the message says which is the older.</exception>
    public static void Ensure(string? game = null)
    {
        string served = Path.Combine(
            Path.GetDirectoryName(Artifacts.AssemblyOf(GameServerHost.ServerProject))!, $"{RulesName}.dll");
        string modules = Path.Combine(game ?? Packer.SampleGame, "modules");
        if (!File.Exists(served) || !Directory.Exists(modules)
            || Directory.GetFiles(modules).FirstOrDefault(path => Stamp(path).Name == RulesName) is not { } packed
            || Stamp(packed).Build == Stamp(served).Build)
        {
            return;
        }

        DateTime packedTime = File.GetLastWriteTime(packed);
        DateTime servedTime = File.GetLastWriteTime(served);
        (string older, DateTime then, DateTime now) = packedTime < servedTime
            ? ("the packed modules are", packedTime, servedTime)
            : ("the game server's rules are", servedTime, packedTime);
        throw new IOException(
            $"the packed modules and the game server were built from different rules, and {older} the older "
            + $"({RulesName} of {then:HH:mm:ss} and of {now:HH:mm:ss}); build the backend's project, which builds "
            + "both, or start it with dotnet run, which builds it first");
    }

    /// <summary>An assembly's name and build; none for a file that is not an assembly.</summary>
    private static (string? Name, Guid Build) Stamp(string path)
    {
        try
        {
            using var file = new PEReader(File.OpenRead(path));
            MetadataReader metadata = file.GetMetadataReader();
            return (metadata.GetString(metadata.GetAssemblyDefinition().Name),
                metadata.GetGuid(metadata.GetModuleDefinition().Mvid));
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return (null, Guid.Empty);
        }
    }
}
