using System.Runtime.InteropServices;
using Tickroom.Core;
using Tickroom.Sample.Backend;

using var stop = new CancellationTokenSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);

// Every command reads its arguments before it opens a log, so that a mistyped one leaves the last run's logs alone.
Func<Task<int>> command;
try
{
    command = args switch
    {
        ["pack", ..] => PackCommand.Read(args[1..]),
        ["play", ..] => Logged(PlayCommand.ReadOptions(args[1..]), PlayCommand.RunAsync),
        ["backend", ..] => Logged(SampleBackend.ReadOptions(args[1..]), BackendCommand.RunAsync),
        ["match", ..] => Logged(MatchCommand.ReadOptions(args[1..]), MatchCommand.RunAsync),
        [var word, ..] => throw new ArgumentException($"{word} is not one of {Usage.Commands}"),
        [] => throw new ArgumentException("a command is needed"),
    };
}
catch (ArgumentException e)
{
    return Usage.Refuse(e.Message, args.FirstOrDefault());
}

try
{
    int exitCode = await command();

    // A run that is not a failure of its own still names the errors that its programs logged.
    if (exitCode == 0 && RunReport.ErrorCount > 0)
    {
        RunReport.PrintLogs(Console.Error);
    }

    return exitCode;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"tickroom: {e.Message}");
    RunReport.PrintLogs(Console.Error);
    return 1;
}

// The lobby and the bots are talkative; the console is for what a person needs.
Func<Task<int>> Logged<T>(T options, Func<T, CancellationToken, Task<int>> run) => () =>
{
    TextWriter log = Artifacts.OpenLog(args[0]);
    Debug.InitDebug(log.WriteLine, line => log.WriteLine($"[Error]: {line}"), "backend", args[0]);
    return run(options, stop.Token);
};

void OnSignal(PosixSignalContext signal)
{
    signal.Cancel = true;
    stop.Cancel();
}
