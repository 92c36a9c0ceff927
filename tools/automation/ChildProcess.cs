using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace Tickroom.Automation;

/// <summary>A running program and its output. Disposing it kills what is left of it and of its own children.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Process _process;

    /// <param name="environment">Variables to set or, with a null value, to remove.</param>
    /// <exception cref="FileNotFoundException">The program cannot be started.</exception>
    public ChildProcess(
        string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        try
        {
            _process = Process.Start(start)!;
        }
        catch (Win32Exception e)
        {
            throw new FileNotFoundException($"{program} is needed, and cannot be started; is it installed?", e);
        }

        _process.OutputDataReceived += Collect;
        _process.ErrorDataReceived += Collect;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The runtime that runs the tests, to run a built program with.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Standard output and error so far.</summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    /// <summary>The assembly of another project, in its own artifacts/bin/PROJECT/CONFIGURATION.</summary>
    public static string BuiltProgram(string project)
    {
        var own = new DirectoryInfo(AppContext.BaseDirectory);
        return Path.GetFullPath($"../../{project}/{own.Name}/{project}.dll", own.FullName);
    }

    /// <summary>Runs a program to its end and throws what it said if it fails.</summary>
    public static IReadOnlyList<string> Run(
        string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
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
    public int WaitForExit() =>
        _process.WaitForExitAsync().Wait(Wait.Deadline)
            ? _process.ExitCode
            : throw new TimeoutException($"Still running: {this}");

    /// <summary>Sends a signal such as "TERM" or "KILL" to this process alone, unless it has ended.</summary>
    public void Signal(string name) => Run("/bin/sh", ["-c", $"kill -s {name} {Id} || ! kill -0 {Id}"]);

    /// <summary>As the signal "KILL", but without the delay of a shell. It does nothing after the exit.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Disposed meanwhile.
        }
    }

    public override string ToString() => string.Join('\n', _lines.Prepend($"{_process.StartInfo.FileName}:"));

    public void Dispose()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(Wait.Deadline);
        _process.Dispose();
    }

    private string? Find(string text) => _lines.FirstOrDefault(line => line.Contains(text, StringComparison.Ordinal));

    private void Collect(object sender, DataReceivedEventArgs line)
    {
        if (line.Data is not null)
        {
            _lines.Enqueue(line.Data);
        }
    }
}
