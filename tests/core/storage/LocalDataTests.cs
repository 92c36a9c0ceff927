/*
 * Checks the key-value store that saves to one file, using a temporary folder and captured console
 * output. Tests write through one store and open a second on the same path, so what the second
 * returns has come from disk. Text and bytes live in separate maps under the same keys, and load
 * or save errors go to the console instead of being thrown.
 */
namespace Tickroom.Core.Tests;

public sealed class LocalDataTests : IDisposable
{
    /// <summary>
    /// One entry: count 1, key length 1, key 61 (a), value length 2, then the value, with numbers
    /// as little-endian 32-bit integers. Text lengths count UTF-8 bytes, so é takes two.
    /// </summary>
    private const string BytesMap = "01 00 00 00 01 00 00 00 61 02 00 00 00 07 08";
    private const string TextMap = "01 00 00 00 01 00 00 00 61 02 00 00 00 C3 A9";

    private readonly TempFolder _folder = new();
    private readonly ConsoleCapture _console = new();

    private string FilePath => _folder["localdata.bin"];

    public void Dispose()
    {
        _console.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_last_values_outlive_the_store()
    {
        var store = new LocalData_file(FilePath);
        store.SetString("a", "a longer text that is replaced");
        Assert.Null(store.GetBytes("a"));
        store.SetString("a", "é");
        store.SetBytes("a", [7, 8]);
        store.SetString("b", "cleared");
        store.SetString("b", null);

        var next = new LocalData_file(FilePath);

        Assert.Equal($"{BytesMap} {TextMap}", Hex.Of(File.ReadAllBytes(FilePath)));
        Assert.Equal(("é", "07 08", null), (next.GetString("a"), Hex.Of(next.GetBytes("a")), next.GetString("b")));
        Assert.Same(next, LocalData.Instance);
        Assert.Equal([FilePath], Directory.GetFiles(_folder.Path));
        Assert.Empty(_console.Out);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("FF FF FF FF", "")] // a count with nothing behind it
    [InlineData("01 00 00 00 F0 FF FF 7F", "")] // a key of two gigabytes
    [InlineData(BytesMap + "01 00 00 00 01 00 00 00 61 02 00 00 00 C3", "07 08")]
    public void A_damaged_file_gives_its_whole_maps_and_is_replaced_by_the_next_save(string file, string kept)
    {
        File.WriteAllBytes(FilePath, Hex.Parse(file));

        var store = new LocalData_file(FilePath);
        Assert.StartsWith("Error loading data from file: ", _console.Out);
        // In the last row the text value is one byte short, so only the bytes map before it, which
        // is complete, survives.
        Assert.Equal((kept, null), (Hex.Of(store.GetBytes("a")), store.GetString("a")));

        store.SetString("a", "1");
        Assert.Equal("1", new LocalData_file(FilePath).GetString("a"));
    }

    [Fact]
    public void A_save_that_does_not_finish_loses_nothing_stored_earlier()
    {
        var store = new LocalData_file(FilePath);
        store.SetString("a", "old");
        // A directory in the place of the temporary file makes the save fail before the real file
        // is replaced.
        Directory.CreateDirectory(FilePath + ".tmp");

        store.SetString("a", "new");

        Assert.StartsWith("Error saving data to file: ", _console.Out);
        Assert.Equal("new", store.GetString("a"));
        Assert.Equal("old", new LocalData_file(FilePath).GetString("a"));
    }
}
