/*
 * Plants central directory marks in an otherwise zero file and checks that
 * ZipDirectory.MostEntries counts each once, also when a mark straddles two reads.
 */
namespace Tickroom.Boot.Tests;

public sealed class ZipDirectoryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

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
        // The five extra bytes keep the length from being a whole number of mebibytes. A mark at
        // (1 << 20) - 3 has three bytes before the boundary and one after.
        byte[] zip = new byte[(3 << 20) + 5];
        foreach (int at in marks)
        {
            new byte[] { 0x50, 0x4B, 0x01, 0x02 }.CopyTo(zip, at);
        }

        File.WriteAllBytes(_folder["dlls.data"], zip);

        Assert.Equal(entries, ZipDirectory.MostEntries(_folder["dlls.data"]));
    }
}
