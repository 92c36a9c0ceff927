namespace Tickroom.Engine.Tests;

/// <summary>A screen of 1280 by 720 with a canvas whose units are pixels.</summary>
public abstract class UiTest : IDisposable
{
    protected UiTest() => Root = Host.Scene.Add("Canvas").Add<Canvas>().Node;

    protected HeadlessHost Host { get; } = new();

    protected Node Root { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>As much of a PNG file as the engine reads.</summary>
    internal static byte[] Png(int width, int height) =>
        Hex.Parse($"89 50 4E 47 0D 0A 1A 0A 00 00 00 0D 49 48 44 52 {width:X8} {height:X8}");

    protected static Sprite SpriteOf(int width, int height) => new(ImageTexture.FromFile(Png(width, height)));

    protected static void AssertBox(Box expected, Box actual) =>
        Assert.True(
            (expected.Min - actual.Min).Length() + (expected.Size - actual.Size).Length() < 0.01f,
            $"Expected {expected}, found {actual}");
}
