using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tickroom.Automation;

/// <summary>A running program and its output. Disposing it kills what is left of it and of its own children.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <param name="environment">Variables to set or, with a null value, to remove.</param>
    /// <param name="log">Takes the output, from two threads, in place of <see cref="Lines"/>.</param>
    /// <exception cref="FileNotFoundException">The program cannot be started.</exception>
    public ChildProcess(
        string program,
        IEnumerable<string> arguments,
        (string Name, string? Value)[]? environment = null,
        TextWriter? log = null)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach ((string name, string? value) in environment ?? [])
        {
            start.Environment[name] = value;
        }

        try
        {
            Process = Process.Start(start)!;
        }
        catch (Win32Exception e)
        {
            throw new FileNotFoundException($"{program} is needed, and cannot be started; is it installed?", e);
        }

        Action<string> take = log is null ? _lines.Enqueue : log.WriteLine;
        Process.OutputDataReceived += Forward(take);
        Process.ErrorDataReceived += Forward(line => take(LastError = line));
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>The launcher of the runtime that runs this program, which is also the SDK's command.</summary>
    public static string Dotnet { get; } = // The runtime lies in shared/Microsoft.NETCore.App/VERSION below it.
        Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "../../../dotnet"));

    public Process Process { get; }

    public bool HasExited => Process.HasExited;

    /// <summary>Standard output and error so far.</summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    /// <summary>The last line of standard error, where a program that has failed says why.</summary>
    public string? LastError { get; private set; }

    /// <summary>Starts a built project of this solution, on the runtime that runs this one.</summary>
    public static ChildProcess StartProject(
        string project,
        IEnumerable<string> arguments,
        (string Name, string? Value)[]? environment = null,
        TextWriter? log = null) => new(Dotnet, [Artifacts.AssemblyOf(project), .. arguments], environment, log);

    /// <summary>Runs a program to its end and throws what it said if it fails.</summary>
    public static IReadOnlyList<string> Run(
        string program, IEnumerable<string> arguments, (string Name, string? Value)[]? environment = null)
    {
        using var child = new ChildProcess(program, arguments, environment);
        return child.WaitForExit() == 0 ? child.Lines : throw new InvalidOperationException($"Failed: {child}");
    }

    public bool HasSaid(string text) => Find(text) is not null;

    /// <summary>Waits for a line that holds the text, and returns the first.</summary>
    public string WaitForLine(string text)
    {
        try
        {
            Wait.Until(() => HasSaid(text));
            return Find(text)!;
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"No line with \"{text}\" from {this}");
        }
    }

    /// <summary>Returns the exit code, once all the output has been read.</summary>
    public int WaitForExit(TimeSpan? deadline = null) =>
        Process.WaitForExitAsync().Wait(deadline ?? Wait.Deadline)
            ? Process.ExitCode
            : throw new TimeoutException($"Still running: {this}");

    /// <summary>Sends a signal such as "TERM" or "KILL" to this process alone, unless it has ended.</summary>
    public void Signal(string name) => Run("/bin/sh", ["-c", $"kill -s {name} {Process.Id} || ! kill -0 {Process.Id}"]);

    /// <summary>As the signal "KILL", but without the delay of a shell. It does nothing after the exit.</summary>
    public void Kill()
    {
        try
        {
            Process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Disposed meanwhile.
        }
    }

    public override string ToString() => string.Join('\n', _lines.Prepend($"{Process.StartInfo.FileName}:"));

    public void Dispose()
    {
        Process.Kill(entireProcessTree: true);
        Process.WaitForExit(Wait.Deadline);
        Process.Dispose();
    }

    private static DataReceivedEventHandler Forward(Action<string> to) => (_, line) =>
    {
        if (line.Data is { } text)
        {
            to(text);
        }
    };

    private string? Find(string text) => _lines.FirstOrDefault(line => line.Contains(text, StringComparison.Ordinal));
}
