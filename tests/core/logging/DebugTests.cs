/*
 * Tests the static logger: its sinks, its log file, the call stack text and the handlers for
 * exceptions that nobody caught. The sinks, the file path and the event subscriptions belong to
 * the whole process, so Dispose undoes them after each test. Statics derives from Debug to reach
 * the inherited fields, and the fake clock fixes the time stamps.
 */
using System.Runtime.CompilerServices;

namespace Tickroom.Core.Tests;

public sealed class DebugTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly FakeClock _clock = new();
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Read while the instance is built, before a test can change the path, so that Dispose can put
    /// it back.
    /// </summary>
    private readonly string _logfile = Statics.LogFile;

    public DebugTests()
    {
        // Still the 17th in UTC.
        _clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(14), null, null));
        // With 14 hours added this is 13:05:03 on the 18th, so the stamps and file name expected
        // below prove that local time is used.
        _clock.SetUtcNow(new DateTimeOffset(2026, 12, 17, 23, 5, 3, TimeSpan.Zero));
    }

    /// <summary>
    /// Removing a handler that was never added does nothing, so this also suits tests that don't
    /// call InitDebug.
    /// </summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= Debug.OnUnhandledException;
        TaskScheduler.UnobservedTaskException -= Debug.OnUnobservedTaskException;
        Statics.LogFile = _logfile;
        _folder.Dispose();
        _clock.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Texts_go_to_the_console_and_after_init_each_to_its_own_sink()
    {
        using var console = new ConsoleCapture();
        List<string> logs = [], errors = [];
        Statics.RemoveSinks();

        Debug.Log("early");
        Debug.LogError("early error");
        Debug.InitDebug(logs.Add, errors.Add, "game", "7");
        // Braces must come through untouched: the text is not a format string.
        Debug.Log("{0}");
        Debug.LogError("error");

        Assert.Equal("early\nearly error\n", console.Out);
        Assert.Equal(["{0}"], logs);
        Assert.Equal(["error"], errors);
        Assert.Equal("./2026-12-18_game_7.log", Statics.LogFile);
    }

    [Fact]
    public void The_file_gets_whole_stamped_lines_from_every_thread()
    {
        Statics.LogFile = _folder["a.log"];

        Debug.LogToFile("héllo");
        // Comparing raw bytes also rules out a byte order mark and a carriage return.
        Assert.Equal(
            System.Text.Encoding.UTF8.GetBytes($"[{Environment.CurrentManagedThreadId}] 2026-12-18 13:05:03 héllo\n"),
            File.ReadAllBytes(Statics.LogFile));

        Parallel.For(0, 200, i => Debug.LogToFile($"{i}"));
        // Splitting at spaces gives thread, day, time and text, hence index 3. The first line is
        // the one written above. Sorting allows any order, but a lost, doubled or torn line fails.
        Assert.Equal(
            Enumerable.Range(0, 200),
            File.ReadLines(Statics.LogFile).Skip(1).Select(line => int.Parse(line.Split(' ')[3])).Order());
    }

    /// <summary>
    /// The paths name a file in a folder that does not exist, a folder, and a name with a NUL
    /// character.
    /// </summary>
    [Theory]
    [InlineData("missing/a.log")]
    [InlineData(".")]
    [InlineData("a\0.log")]
    public void A_line_that_the_file_refuses_goes_to_standard_error(string path)
    {
        using var console = new ConsoleCapture();
        Statics.LogFile = _folder[path];

        Debug.LogToFile("hello");

        Assert.EndsWith(" hello\n", console.Error);
    }

    [Fact]
    public void The_call_stack_is_cut_at_the_depth()
    {
        Assert.Equal("", Debug.GetCallStack(0));
        Assert.Equal("", Debug.GetCallStack(-1));
        // GetCallStack counts itself as the first frame, so a depth of 2 leaves room for just its
        // caller.
        Assert.Matches(
            @"^GetCallStack \(.*Debug\.cs:\d+\)\r?\nThe_call_stack_is_cut_at_the_depth \(.*\)\r?\n\z",
            Debug.GetCallStack(2));
    }

    [Fact]
    public void An_unhandled_exception_is_reported_by_its_message()
    {
        using var console = new ConsoleCapture();

        // An object that is not an exception gives an empty message. The exception in the second
        // call was never thrown, so it has no stack trace either.
        Debug.OnUnhandledException(null, new UnhandledExceptionEventArgs("no exception", isTerminating: false));
        Debug.OnUnhandledException(null, new UnhandledExceptionEventArgs(new IOException("lost"), isTerminating: true));

        Assert.Equal(["Unhandled Exception: \nStack Trace: ", "Unhandled Exception: lost\nStack Trace: "], _log.Errors);
        Assert.Equal("Application is terminating due to unhandled exception.\n", console.Out);
    }

    [Fact]
    public void A_forgotten_faulted_task_is_reported_once()
    {
        // The event is raised on the finalizer thread, so the sink must be thread-safe.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Debug.InitDebug(_ => { }, errors.Enqueue, "game", "7");

        ForgetFaultedTask();
        // The exception counts as unobserved only once the dropped task is finalized, hence the
        // collection and then the wait.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.StartsWith("Unobserved Task Exception: ", Assert.Single(errors, line => line.Contains("forgotten")));
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the caller's frame and keeps it
    /// alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ForgetFaultedTask() => Task.FromException(new IOException("forgotten"));

    private sealed class Statics : Debug
    {
        public static string LogFile
        {
            // The inherited field is found before the field of the same name in the enclosing test
            // class.
            get => _logfile;
            set => _logfile = value;
        }

        public static void RemoveSinks() => _logfunc = _errfunc = null;
    }
}
