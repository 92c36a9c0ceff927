using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tickroom.Core;

/// <summary>The framework's log: two process-wide sinks, both the console until <see cref="InitDebug"/>.</summary>
public class Debug
{
    /// <summary>A sink. It is called from any thread, without a lock.</summary>
    public delegate void LogFunc(string str);

    protected static readonly Lock _logfileLock = new();
    protected static LogFunc? _logfunc;
    protected static LogFunc? _errfunc;
    protected static string _logfile = "./VEViziRuviziz.log";

    public static void Log(string str) => (_logfunc ?? LogToConsole)(str);

    public static void LogError(string str) => (_errfunc ?? LogToConsole)(str);

    /// <summary>
    /// Installs the sinks, names the log file after today's date and reports last-chance exceptions to the error sink.
    /// Call it once, before other threads log: each further call has those exceptions reported once more.
    /// </summary>
    public static void InitDebug(LogFunc logfunc, LogFunc errfunc, string name, string tag)
    {
        _logfunc = logfunc;
        _errfunc = errfunc;
        _logfile = $"./{LocalNow("yyyy-MM-dd")}_{name}_{tag}.log";

        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    /// <summary>A sink that writes to standard output.</summary>
    public static void LogToConsole(string str) => Console.WriteLine(str);

    /// <summary>A sink that appends to the log file. A line that the file refuses goes to standard error.</summary>
    public static void LogToFile(string str)
    {
        string line = $"[{Environment.CurrentManagedThreadId}] {LocalNow("yyyy-MM-dd HH:mm:ss")} {str}\n";
        try
        {
            lock (_logfileLock)
            {
                File.AppendAllBytes(_logfile, Encoding.UTF8.GetBytes(line));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.Write(line);
        }
    }

    /// <summary>The innermost frames of the call stack, one a line, starting with this method's own.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string GetCallStack(int frameDepth)
    {
        var text = new StringBuilder();
        foreach (StackFrame frame in new StackTrace(fNeedFileInfo: true).GetFrames().Take(frameDepth))
        {
            text.AppendLine($"{frame.GetMethod()?.Name} ({frame.GetFileName()}:{frame.GetFileLineNumber()})");
        }

        return text.ToString();
    }

    public static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var error = e.ExceptionObject as Exception;
        LogError($"Unhandled Exception: {error?.Message}\nStack Trace: {error?.StackTrace}");
        if (e.IsTerminating)
        {
            Console.WriteLine("Application is terminating due to unhandled exception.");
        }
    }

    public static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        LogError($"Unobserved Task Exception: {e.Exception.Message}\nStack Trace: {e.Exception.StackTrace}");
        e.SetObserved();
    }

    private static string LocalNow(string format) =>
        Clock.Provider.GetLocalNow().ToString(format, CultureInfo.InvariantCulture);
}
