using System.Text.RegularExpressions;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// The console lines marked "[NB]", which a game can switch off. A line is cut as a boot log line is, since the
/// messages that it shows carry the configuration's values.
/// </summary>
public static partial class NativeBridgeLog
{
    public static bool Enabled { get; set; } = true;

    public static void Log(string message) => Write(LogSeverity.Info, message);

    public static void LogWarning(string message) => Write(LogSeverity.Warning, message);

    public static void LogError(string message) => Write(LogSeverity.Error, message);

    /// <summary>
    /// An outbound message as a log may show it: with asterisks for the attribution key, and no longer than a boot log
    /// line.
    /// </summary>
    internal static string Masked(string? message) => Logger.Bounded(
        AttributionKey().Replace(message ?? "", match => match.Groups[1] + new string('*', match.Groups[2].Length)));

    private static void Write(LogSeverity severity, string message)
    {
        if (Enabled)
        {
            EngineLog.Sink(new LogLine(severity, Logger.Bounded(message)));
        }
    }

    [GeneratedRegex("""("afKey"\s*:\s*")((?:\\.|[^"\\])*)""")]
    private static partial Regex AttributionKey();
}
