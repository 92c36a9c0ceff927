namespace Tickroom.Automation;

/// <summary>The checkout's artifacts folder, in whose bin/PROJECT/CONFIGURATION this program is built.</summary>
public static class Artifacts
{
    private static readonly List<RunLog> Opened = [];

    public static string Folder { get; } = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../.."));

    /// <summary>The artifacts' logs folder, or the one that <c>TICKROOM_LOG_DIR</c> names, as tests do.</summary>
    public static string LogFolder { get; } =
        Environment.GetEnvironmentVariable("TICKROOM_LOG_DIR") is { Length: > 0 } folder
            ? Path.GetFullPath(folder)
            : Path.Combine(Folder, "logs");

    /// <summary>
    /// The artifacts' screenshots folder, or the one that <c>TICKROOM_SCREENSHOT_DIR</c> names, as tests do so that
    /// their pictures leave a person's own alone.
    /// </summary>
    public static string ScreenshotFolder { get; } =
        Environment.GetEnvironmentVariable("TICKROOM_SCREENSHOT_DIR") is { Length: > 0 } folder
            ? Path.GetFullPath(folder)
            : Path.Combine(Folder, "screenshots");

    /// <summary>A project's assembly, as built in this program's configuration.</summary>
    public static string AssemblyOf(string project) =>
        Path.Combine(Folder, "bin", project, new DirectoryInfo(AppContext.BaseDirectory).Name, $"{project}.dll");

    /// <summary>The logs that this process has opened, in order.</summary>
    public static IReadOnlyList<RunLog> OpenedLogs
    {
        get
        {
            lock (Opened)
            {
                return [.. Opened];
            }
        }
    }

    /// <summary>A log of this run; see <see cref="RunLog"/>.</summary>
    public static RunLog OpenLog(string name)
    {
        var log = new RunLog(LogFolder, name, TimeProvider.System);
        lock (Opened)
        {
            Opened.Add(log);
        }

        return log;
    }
}
