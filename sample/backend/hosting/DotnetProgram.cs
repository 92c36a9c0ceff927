/*
 * Runs an assembly as a child process under the current runtime's own launcher and hands its
 * output and error text to the caller's callbacks, line by line.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tickroom.Sample.Backend;

/// <summary>Starts other programs of this solution, on the runtime that runs this one.</summary>
public static class DotnetProgram
{
    // The runtime lies in shared/Microsoft.NETCore.App/VERSION below its launcher.
    internal static readonly string Launcher =
        Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "../../../dotnet"));

    /// <summary>
    /// The caller owns the returned process; the callbacks run on other threads, possibly both at
    /// once.
    /// </summary>
    public static Process Start(
        string assemblyPath,
        IEnumerable<string> arguments,
        Action<string> onOutput,
        Action<string> onError,
        params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(Launcher, arguments.Prepend(assemblyPath))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach ((string name, string value) in environment)
        {
            // Added to the inherited environment; a repeated name takes the last value.
            start.Environment[name] = value;
        }

        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, line) => Forward(line, onOutput);
        process.ErrorDataReceived += (_, line) => Forward(line, onError);
        process.Start();
        // Reading can begin only after the start, and without it a full pipe would block the
        // child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Forward(DataReceivedEventArgs line, Action<string> to)
    {
        // Null marks the stream's end; an empty line is still passed on.
        if (line.Data is { } text)
        {
            to(text);
        }
    }
}
