using System.Security.Cryptography;

namespace Tickroom.Testing;

/// <summary>Folders of files as tests copy and compare them.</summary>
public static class FileTree
{
    /// <summary>Copies every file below one folder into another, making the folders on the way.</summary>
    public static void Copy(string from, string to)
    {
        foreach (string name in Names(from, ""))
        {
            string target = Path.Combine(to, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(from, name), target);
        }
    }

    /// <summary>The files below one folder of the root, named from the root.</summary>
    public static IEnumerable<(string Name, string Hash)> Hashes(string root, string folder) => Names(root, folder)
        .Select(name => (name, Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(root, name))))));

    private static IEnumerable<string> Names(string root, string folder) =>
        Directory.GetFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .Order();
}
