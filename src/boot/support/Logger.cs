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

    /// <summary>
    /// How many characters of a text from outside, such as a line of a downloaded file or an address made from one, a
    /// line quotes through <see cref="Quote"/>.
    /// </summary>
    public static int MaxQuotedLength
    {
        get;
        set => field = Setting.InRange(value, 1, int.MaxValue, nameof(MaxQuotedLength));
    } = 1024;

    /// <summary>
    /// The longest message that a line holds, in characters, whatever it quotes: far more than the boot's own need,
    /// an error with its stack trace included.
    /// </summary>
    public static int MaxLineLength
    {
        get;
        set => field = Setting.InRange(value, 1, int.MaxValue, nameof(MaxLineLength));
    } = 64 << 10;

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

    /// <summary>Writes one entry; a message past <see cref="MaxLineLength"/> is cut, and says so.</summary>
    public static void WriteLog(string log)
    {
        Init();
        log = Bounded(log);
        lock (logLock)
        {
            string line = FormattableString.Invariant($"[{DateTime.Now:yyyy-MM-dd HH:mm:ss}] {log}");
            EngineLog.Info(line);
            Append(line + "\n");
        }
    }

    /// <summary>
    /// A text from outside as a line quotes it: whole, or its first <see cref="MaxQuotedLength"/> characters followed
    /// by a mark that gives the whole length, so that a server cannot make the log grow by what it sends.
    /// </summary>
    public static string Quote(string? text) => Cut(text ?? "", MaxQuotedLength);

    /// <summary>A whole message cut to <see cref="MaxLineLength"/>, for the lines that go to the console alone.</summary>
    internal static string Bounded(string message) => Cut(message, MaxLineLength);

    private static string Cut(string text, int max)
    {
        if (text.Length <= max)
        {
            return text;
        }

        // A pair of surrogates is kept whole or left out whole.
        int kept = Math.Max(0, max);
        if (kept > 0 && char.IsHighSurrogate(text[kept - 1]))
        {
            kept--;
        }

        string mark = FormattableString.Invariant($"... (cut from {text.Length} characters)");
        return string.Concat(text.AsSpan(0, kept), mark);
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
