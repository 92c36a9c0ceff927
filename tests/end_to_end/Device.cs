using Tickroom.Engine;

namespace Tickroom.EndToEnd.Tests;

/// <summary>A player's machine: the real app, with a screen of its own and an empty data folder.</summary>
internal sealed class Device : IDisposable
{
    private readonly TempFolder _data = new();
    private ChildProcess? _app;

    public VirtualScreen Screen { get; } = new();

    public ChildProcess App => _app ?? throw new InvalidOperationException("The app has not been started");

    public void StartApp(string updateUrl)
    {
        _app?.Dispose();
        _app = Screen.Start(
            "Tickroom.App",
            ["-hotupdateAddr", updateUrl],
            (AppInfo.DataFolderVariable, _data.Path),
            ("LC_ALL", "en_US.UTF-8"));
    }

    /// <summary>The tests' own screenshots, apart from those of a person's runs.</summary>
    public static string ScreenshotFolder { get; } = Path.Combine(Artifacts.ScreenshotFolder, "tests");

    /// <summary>Waits for a sight, and leaves it in artifacts/screenshots/tests for a person to look at.</summary>
    public void See(string name, Func<Screenshot, bool> sight) =>
        Screen.WaitFor(sight, name).Save(Path.Combine(ScreenshotFolder, $"{name}.png"));

    /// <summary>Asks the app to end, and asserts that it does so cleanly after a run without errors.</summary>
    public void CloseApp()
    {
        App.Signal("TERM");
        Assert.Equal(0, App.WaitForExit());
        Assert.DoesNotContain(App.Lines, line => line.Contains("[Error]") || line.Contains("Exception"));
    }

    public void Dispose()
    {
        _app?.Dispose();
        Screen.Dispose();
        _data.Dispose();
    }
}
