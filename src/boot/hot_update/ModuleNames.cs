using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// The rules for the names that a file list may give: where each lies in the module folder, and which of them the
/// folder can hold. A list that breaks one is refused whole.
/// </summary>
/// <param name="root">The module folder's full path, ending in a separator.</param>
internal sealed class ModuleNames(string root)
{
    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>The full path of a name from outside; null when it would leave the folder.</summary>
    public string? Resolve(string name)
    {
        if (name.Contains('\0'))
        {
            return null;
        }

        string path = Path.GetFullPath(name, root);
        return path.StartsWith(root, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>
    /// Whether a file list may name this: a file inside the folder that is none of the app's own files, lies in none,
    /// and has no part named as a draft. A folder that the name would need there stops that file's writes for good.
    /// Case is ignored, and so are dots and blanks at the end of a part, as some systems ignore them in file names.
    /// </summary>
    public bool CanHold(string name) =>
        Resolve(name) is { } path
        && !Path.EndsInDirectorySeparator(path)
        && PartsOf(path).Select(part => part.TrimEnd('.', ' ')).ToArray() is var parts
        && !ModuleFolder.OwnFiles.Contains(parts[0], StringComparer.OrdinalIgnoreCase)
        && !parts.Any(part => part.EndsWith(AtomicFile.DraftSuffix, StringComparison.OrdinalIgnoreCase));

    /// <summary>How many folders deep a name that the folder can hold lies: 0 at the top.</summary>
    public int DepthOf(string name) => PartsOf(Resolve(name)!).Length - 1;

    /// <summary>
    /// The first of the names, all of which the folder can hold, that another lies in as in a folder, in any case; -1
    /// when there is none. Such a file and folder cannot both stand, nor be told apart where the disk ignores case: the
    /// one's install would stop the other's or remove it, and the set would be recorded without it.
    /// </summary>
    public int IndexOfFolderClash(IReadOnlyList<string> names)
    {
        string[] paths = [.. names.Select(name => Resolve(name)!)];
        string[] sorted = [.. paths.Order(StringComparer.OrdinalIgnoreCase)];
        return Array.FindIndex(paths, path => AnyLiesIn(sorted, path, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Whether one of the sorted full paths lies in the folder. Those that do stand together, from the folder's name
    /// and a separator on, so that no text is made for each folder of each path: a list may name many files, each
    /// deep.
    /// </summary>
    public static bool AnyLiesIn(string[] sorted, string folder, StringComparison comparison)
    {
        string start = folder + Path.DirectorySeparatorChar;
        int at = Array.BinarySearch(sorted, start, StringComparer.FromComparison(comparison));
        at = at < 0 ? ~at : at;
        return at < sorted.Length && sorted[at].StartsWith(start, comparison);
    }

    private string[] PartsOf(string path) => path[root.Length..].Split(Separators);
}
