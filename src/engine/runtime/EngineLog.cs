namespace Tickroom.Engine;

public enum LogSeverity
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the console; <paramref name="Context"/> is the node that it is about, if any.</summary>
public sealed record LogLine(LogSeverity Severity, string Message, Node? Context = null)
{
    public override string ToString() => Context is null ? Message : $"{Message} (at {Context.Path})";
}

/// <summary>The engine's console. It may be written from any thread, with or without a running engine.</summary>
public static class EngineLog
{
    /// <summary>Where lines go, on the writer's thread; at first the process's standard output and error.</summary>
    public static Action<LogLine> Sink { get; set; } =
        line => (line.Severity == LogSeverity.Info ? Console.Out : Console.Error).WriteLine(line);

    public static void Info(string message, Node? context = null) => Sink(new(LogSeverity.Info, message, context));

    public static void Warning(string message, Node? context = null) =>
        Sink(new(LogSeverity.Warning, message, context));

    public static void Error(string message, Node? context = null) => Sink(new(LogSeverity.Error, message, context));

    /// <summary>Runs code that the engine does not own: what it throws is logged, and the frame goes on.</summary>
    internal static void Guard<T>(T state, Action<T> action, Node? context = null)
    {
        try
        {
            action(state);
        }
        catch (Exception error)
        {
            Error(error.ToString(), context);
        }
    }

    /// <summary>Raises an event so that a handler that throws does not keep the others from running.</summary>
    internal static void GuardEach<T>(T? handlers, Action<T> invoke, Node? context = null)
        where T : Delegate
    {
        foreach (T handler in Delegate.EnumerateInvocationList(handlers))
        {
            Guard(handler, invoke, context);
        }
    }
}
