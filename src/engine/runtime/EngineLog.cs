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
    // Forgotten all at once when full; an error of many shapes is then logged whole once more.
    private const int MaxTrackedErrors = 256;

    // Errors are told apart by this many characters of their text, with its length and hash for the rest.
    private const int ComparedLength = 4096;

    /// <summary>How often each error caught by <see cref="Guard"/> has been seen, by its node and its text.</summary>
    private static readonly Dictionary<(Node? Context, string Head, int Length, int Hash), long> _caught = [];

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
            Report(error, context);
        }
    }

    /// <summary>
    /// Logs a caught error whole the first time, and the same error of the same node only at its 10th, 100th, 1000th
    /// time and so on: code that fails every frame costs a handful of lines an hour, not one a frame.
    /// </summary>
    private static void Report(Exception error, Node? context)
    {
        string text = error.ToString();
        long seen;
        lock (_caught)
        {
            var key = (context, text[..Math.Min(text.Length, ComparedLength)], text.Length,
                text.GetHashCode(StringComparison.Ordinal));
            if (!_caught.TryGetValue(key, out seen) && _caught.Count >= MaxTrackedErrors)
            {
                _caught.Clear();
            }

            _caught[key] = ++seen;
        }

        if (seen == 1)
        {
            Error(text, context);
        }
        else if (IsPowerOfTen(seen))
        {
            Error($"{error.GetType()}: {error.Message} (the same error, {seen} times now)", context);
        }
    }

    /// <summary>Starts every count anew, and lets go of the nodes that the counts name.</summary>
    internal static void ForgetCaughtErrors()
    {
        lock (_caught)
        {
            _caught.Clear();
        }
    }

    private static bool IsPowerOfTen(long number)
    {
        while (number > 1 && number % 10 == 0)
        {
            number /= 10;
        }

        return number == 1;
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
