namespace Tickroom.Boot.Tests;

public sealed class ModuleNamesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The app's own files and drafts are known whatever the case, and whatever dots or blanks end a part, since some
    /// systems ignore both in file names.
    /// </summary>
    [Theory]
    [InlineData("data/x.bin", true)]
    [InlineData("a/../x.bin", true)]
    [InlineData("dlls.data2/x.bin", true)]
    [InlineData("../x.bin", false)]
    [InlineData("/x.bin", false)]
    [InlineData("data/", false)]
    [InlineData("a/../md5formd5s.md5", false)]
    [InlineData("Dlls.Data/x.bin", false)]
    [InlineData("DLLS.DATA.partial/x.bin", false)]
    [InlineData("data/x.bin.PARTIAL", false)]
    [InlineData("md5formd5s.md5./x.bin", false)]
    [InlineData("dllMd5s.md5 /x.bin", false)]
    [InlineData("data/x.partial. ", false)]
    public void List_may_name_no_file_at_or_through_the_apps_own_paths(string name, bool held) =>
        Assert.Equal(held, new ModuleFolder(_folder["Android"]).Names.CanHold(name));
}
