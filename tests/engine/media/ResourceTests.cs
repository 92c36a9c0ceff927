/*
 * Writes small images, skeletons and videos into the host's data folder and loads them by name
 * without extension. The loaders answer null both for a missing file and for a damaged one, so the
 * log is what tells the two apart.
 */
namespace Tickroom.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;

    public ResourceTests() => _host = new HeadlessHost(_folder.Path);

    private ResourceLibrary Resources => _host.Engine.Resources;

    public void Dispose()
    {
        // The host goes first, as it works in the folder that is deleted next.
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Resources_are_found_without_their_extension_and_shared()
    {
        Directory.CreateDirectory(_folder["skins"]);
        File.WriteAllBytes(_folder["skins/Head.png"], UiTest.Png(300, 200));
        File.WriteAllText(
            _folder["skins/Head.json"], """{"bones":[{"name":"a"}],"sprites":[{"bone":"a","image":"Head"}]}""");

        // The first segment holds what looks like a frame header, as an embedded thumbnail does.
        File.WriteAllBytes(
            _folder["Photo.jpg"], Hex.Parse("FFD8 FFE1 000B FFC0 0011 08 0001 0001 FFC2 0011 08 02D0 0500"));

        Assert.Equal(new(300, 200), Resources.LoadSprite("skins/Head")!.Size);
        // The first segment is 000B, or 11, bytes long and has to be skipped by that length, or
        // its inner header would give 1 x 1. The real one states height before width: 02D0 is 720
        // and 0500 is 1280.
        Assert.Equal(new(1280, 720), Resources.LoadTexture("Photo")!.Size);
        Assert.Same(Resources.LoadTexture("skins/Head"), Resources.LoadSkeleton("skins/Head")!.Parts[0].Sprite.Texture);
    }

    [Fact]
    public void A_missing_resource_is_null_and_a_damaged_one_is_also_logged()
    {
        Func<string, object?>[] loaders = [Resources.LoadSprite, Resources.LoadSkeleton, Resources.LoadVideo];
        foreach (string name in new[] { "Bad.png", "Bad.json", "Bad.mp4" })
        {
            File.WriteAllText(_folder[name], "<html>Not found</html>");
        }

        Assert.All(loaders, load => Assert.Null(load("Missing")));
        Assert.Empty(_host.Log);
        Assert.All(loaders, load => Assert.Null(load("Bad")));
        File.WriteAllBytes(_folder["Huge.png"], UiTest.Png(65000, 65000));
        Assert.Null(Resources.LoadSprite("Huge"));
        // One error for each of the three bad files and one for the image of 65000 x 65000, which
        // is refused for its size.
        Assert.Equal(4, _host.Errors.Count);
    }
}
