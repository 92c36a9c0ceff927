namespace Tickroom.Boot.Tests;

public sealed class TreeRemoverTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A link is removed as a file: what it leads to, outside the folder, stays.</summary>
    [Fact]
    public void Removal_takes_hidden_files_and_links_but_follows_no_link()
    {
        using var outside = new TempFolder();
        File.WriteAllText(outside["kept.bin"], "not the app's");
        Directory.CreateDirectory(_folder["Android/stale/.hidden"]);
        File.WriteAllText(_folder["Android/stale/.hidden/.file"], "old");
        Directory.CreateSymbolicLink(_folder["Android/stale/link"], outside.Path);
        Directory.CreateSymbolicLink(_folder["Android/link"], outside.Path);
        File.WriteAllText(_folder["Android/Runtime.dll.bytes"], "listed");

        new ModuleFolder(_folder["Android"]).Tree.RemoveAllBut([new FileInfo("Runtime.dll.bytes", "", 6)]);

        Assert.Equal([_folder["Android/Runtime.dll.bytes"]], Directory.GetFileSystemEntries(_folder["Android"]));
        Assert.True(File.Exists(outside["kept.bin"]));
    }

    /// <summary>
    /// A folder in the way of the app's own writes or drafts goes, as does one that a killed removal moved aside; a link
    /// there goes as a link. The set stays.
    /// </summary>
    [Fact]
    public async Task Stale_folder_is_removed_but_a_link_in_its_place_is_not_followed()
    {
        using var outside = new TempFolder();
        File.WriteAllText(outside["kept.bin"], "not the app's");
        string[] stale = ["MD5forMD5s.md5/deep", "Runtime.dll.bytes.partial", "0f1e2d.partial/d/d"];
        Array.ForEach(stale, folder => File.WriteAllText(Created(_folder[$"Android/{folder}"]) + "/x.bin", "old"));
        Directory.CreateSymbolicLink(_folder["Android/dlls.data.partial"], outside.Path);
        File.WriteAllText(Created(_folder["Android/data"]) + "/same.bin", "listed");
        File.WriteAllText(_folder["Android/dlls.data"], "zip");

        await new ModuleFolder(_folder["Android"]).Tree.RemoveStaleFoldersAsync();

        Assert.Equal(
            [_folder["Android/data"], _folder["Android/data/same.bin"], _folder["Android/dlls.data"]],
            Directory.GetFileSystemEntries(_folder["Android"], "*", SearchOption.AllDirectories).Order());
        Assert.True(File.Exists(outside["kept.bin"]));
    }

    private static string Created(string folder) => Directory.CreateDirectory(folder).FullName;
}
