namespace Tickroom.Sample.Backend;

/// <summary>The checkout's artifacts folder, in whose bin/PROJECT/CONFIGURATION this program is built.</summary>
public static class Artifacts
{
    public static string Folder { get; } = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../.."));

    public static string LogFolder { get; } = Path.Combine(Folder, "logs");

    /// <summary>The app's program, as built in this program's configuration.</summary>
    public static string App { get; } = Path.Combine(
        Folder, "bin", "Tickroom.App", new DirectoryInfo(AppContext.BaseDirectory).Name, "Tickroom.App.dll");

    /// <summary>Starts a log anew. Any thread may write to it, and it needs no closing.</summary>
    public static TextWriter OpenLog(string name)
    {
        Directory.CreateDirectory(LogFolder);
        string path = Path.Combine(LogFolder, $"{name}.log");
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        return TextWriter.Synchronized(new StreamWriter(file) { AutoFlush = true });
    }
}
