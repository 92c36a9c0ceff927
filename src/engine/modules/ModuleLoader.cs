using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Tickroom.Engine;

/// <summary>
/// Loads downloaded code. A module that asks for a library built into the app gets the app's own copy, so that both
/// see the same types and static state; every other name is put to <see cref="Resolving"/>.
/// </summary>
public sealed class ModuleLoader
{
    private readonly Lock _gate = new();
    private List<Assembly> _set = [];

    /// <summary>
    /// Asked, on whichever thread first needs it, for a module that the app does not hold. The first answer counts.
    /// </summary>
    public event ResolveEventHandler? Resolving;

    /// <summary>The modules of the current set, in the order they were loaded.</summary>
    public IReadOnlyList<Assembly> Loaded
    {
        get
        {
            lock (_gate)
            {
                return [.. _set];
            }
        }
    }

    /// <summary>Adds a module to the current set. A set holds one module of a name: the first.</summary>
    /// <exception cref="BadImageFormatException">The bytes are no module.</exception>
    public Assembly Load(byte[] image)
    {
        AssemblyName ownName = ReadName(image);
        lock (_gate)
        {
            List<Assembly> set = _set;
            if (Find(set, ownName) is { } earlier)
            {
                return earlier;
            }

            // A context of its own, so that a later set can bring another module of the same name.
            var context = new AssemblyLoadContext(ownName.Name);
            Assembly module = context.LoadFromStream(new MemoryStream(image));
            context.Resolving += (_, name) => Resolve(set, module, name);
            set.Add(module);
            return module;
        }
    }

    /// <summary>
    /// Begins an empty set. Code of the old one that still runs keeps its own modules and never gets a new one.
    /// </summary>
    public void StartNewSet()
    {
        lock (_gate)
        {
            _set = [];
        }
    }

    /// <summary>The type of that full name in the current set, or null.</summary>
    public Type? FindType(string fullName) =>
        Loaded.Select(module => module.GetType(fullName)).FirstOrDefault(type => type is not null);

    /// <summary>
    /// Offers metadata for a built-in library, which may describe more than that library holds. Only a runtime that
    /// was compiled ahead of time lacks any; this one compiles as it runs.
    /// </summary>
    public MetadataResult LoadSupplementaryMetadata(byte[] image) => MetadataResult.NotNeeded;

    private Assembly? Resolve(List<Assembly> set, Assembly asker, AssemblyName name)
    {
        lock (_gate)
        {
            if (set != _set)
            {
                return Find(set, name);
            }
        }

        foreach (ResolveEventHandler hook in Delegate.EnumerateInvocationList(Resolving))
        {
            if (hook(this, new ResolveEventArgs(name.FullName, asker)) is { } module)
            {
                return module;
            }
        }

        return null;
    }

    private static AssemblyName ReadName(byte[] image)
    {
        using var file = new PEReader(new MemoryStream(image));
        return file.HasMetadata && file.GetMetadataReader() is { IsAssembly: true } metadata
            ? metadata.GetAssemblyDefinition().GetAssemblyName()
            : throw new BadImageFormatException("The file is not a code module.");
    }

    private static Assembly? Find(List<Assembly> set, AssemblyName name) =>
        set.Find(module => module.GetName().Name == name.Name);
}

/// <summary>What became of supplementary metadata.</summary>
public enum MetadataResult
{
    NotNeeded,
}
