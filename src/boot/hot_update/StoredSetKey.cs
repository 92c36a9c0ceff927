using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// The set key as the module folder keeps it, which vouches for the files beside it: it is removed before the first of
/// them changes and written after the last. So wherever an update is killed, the next start either finds a whole set
/// or finds no key, and updates again whatever set the server has by then.
/// </summary>
/// <param name="path">The key file's full path.</param>
internal sealed class StoredSetKey(string path)
{
    /// <summary>The key of the installed set; null when there is no whole set.</summary>
    public string? Installed => File.Exists(path) ? SetKeyFile.Parse(File.ReadAllText(path)).Key : null;

    /// <summary>Declares the set whole.</summary>
    public void Seal(SetKeyFile set) => AtomicFile.Write(ModuleFolder.Writing(path), set.Text);

    /// <summary>Declares the set unfinished, before anything beside the key changes.</summary>
    public void Remove()
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
