namespace Tickroom.Automation;

/// <summary>The checkout's artifacts folder, in whose bin/PROJECT/CONFIGURATION this program is built.</summary>
public static class Artifacts
{
    private const int MaxLogsOfOneName = 9;

    public static string Folder { get; } = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../.."));

    public static string LogFolder { get; } = Path.Combine(Folder, "logs");

    public static string ScreenshotFolder { get; } = Path.Combine(Folder, "screenshots");

    /// <summary>A project's assembly, as built in this program's configuration.</summary>
    public static string AssemblyOf(string project) =>
        Path.Combine(Folder, "bin", project, new DirectoryInfo(AppContext.BaseDirectory).Name, $"{project}.dll");

    /// <summary>
    /// Starts NAME.log anew or, while that is being written, NAME-2.log and so on. Any thread may write to it, and it
    /// needs no closing.
    /// </summary>
    public static TextWriter OpenLog(string name)
    {
        // Either way a second writer is refused, and a person can still read along.
        FileShare share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;
        Directory.CreateDirectory(LogFolder);
        for (int number = 1; ; number++)
        {
            string path = Path.Combine(LogFolder, number == 1 ? $"{name}.log" : $"{name}-{number}.log");
            try
            {
                var file = new FileStream(path, FileMode.Create, FileAccess.Write, share);
                return TextWriter.Synchronized(new StreamWriter(file) { AutoFlush = true });
            }
            catch (IOException) when (number < MaxLogsOfOneName)
            {
                // Another run has this one.
            }
        }
    }
}
