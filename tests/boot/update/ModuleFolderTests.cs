/*
 * Tests ModuleFolder directly on a temporary folder, without a boot or a server. One test checks
 * what a removal deletes and what it leaves alone, the other how many entries a zip is taken to
 * hold.
 */
namespace Tickroom.Boot.Tests;

public sealed class ModuleFolderTests : IDisposable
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

        // The kept file is given with its length, 6 for "listed". Everything else below Android
        // has to go, the emptied folders too.
        new ModuleFolder(_folder["Android"]).RemoveAllBut([new FileInfo("Runtime.dll.bytes", "", 6)]);

        Assert.Equal([_folder["Android/Runtime.dll.bytes"]], Directory.GetFileSystemEntries(_folder["Android"]));
        Assert.True(File.Exists(outside["kept.bin"]));
    }

    /// <summary>The zip is read a mebibyte at a time, so a mark may lie across two reads.</summary>
    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { (1 << 20) - 3 }, 1)]
    [InlineData(new[] { (1 << 20) - 2 }, 1)]
    [InlineData(new[] { (1 << 20) - 1 }, 1)]
    [InlineData(new[] { 1 << 20 }, 1)]
    [InlineData(new[] { (2 << 20) - 2, (2 << 20) + 2 }, 2)]
    [InlineData(new int[0], 0)]
    public void Zip_entries_are_counted_by_their_mark_wherever_it_lies(int[] marks, long entries)
    {
        // The array is zero except for the marks, and its 5 bytes past 3 MiB make the last read a
        // short one.
        byte[] zip = new byte[(3 << 20) + 5];
        foreach (int at in marks)
        {
            // A mark is four bytes long. At (1 << 20) - 1 its first byte ends one read and three
            // begin the next. In the case of two, the first covers 2,097,150 to 2,097,153 and the
            // second follows directly.
            new byte[] { 0x50, 0x4B, 0x01, 0x02 }.CopyTo(zip, at);
        }

        File.WriteAllBytes(_folder["dlls.data"], zip);

        Assert.Equal(entries, new ModuleFolder(_folder.Path).MostZipEntries());
    }
}
