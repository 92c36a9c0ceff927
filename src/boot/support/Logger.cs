using System.Globalization;
using System.Text;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>The boot log: a dated file in the data folder, whose lines also go to the console. Any thread.</summary>
public static class Logger
{
    private const string logFileName = "Loader.log";

    private static readonly Lock logLock = new();
    private static string logFilePath = "";

    /// <summary>Creates the file. Its name is fixed by the first call, also for a run that passes midnight.</summary>
    public static void Init()
    {
        lock (logLock)
        {
            if (logFilePath == "")
            {
                string date = DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                logFilePath = Path.Combine(GameEngine.Current.App.DataFolder, $"{date}_{logFileName}");
                Append("");
            }
        }
    }

    public static void WriteLog(string log)
    {
        Init();
        lock (logLock)
        {
            string line = FormattableString.Invariant($"[{DateTime.Now:yyyy-MM-dd HH:mm:ss}] {log}");
            EngineLog.Info(line);
            Append(line + "\n");
        }
    }

    private static void Append(string text)
    {
        try
        {
            using var file = new FileStream(logFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The console has the line, and a full disk is no reason to stop the boot.
        }
    }
}
