using System.Runtime.InteropServices;
using Tickroom.Core;
using Tickroom.Sample.Backend;

using var stop = new CancellationTokenSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);

try
{
    return args switch
    {
        ["pack", var folder, var url] =>
            PackCommand.Run(folder, url, SampleBackend.LobbyAddress(SampleBackend.DefaultPort)),
        ["pack", var folder, var url, "--lobby", var lobby] => PackCommand.Run(folder, url, lobby),
        ["play", ..] => await Logged(PlayCommand.RunAsync),
        ["backend", ..] => await Logged(BackendCommand.RunAsync),
        ["match", ..] => await Logged(MatchCommand.RunAsync),
        _ => Usage(),
    };
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"tickroom: {e.Message}");
    return 1;
}

// The lobby and the bots are talkative; the console is for what a person needs.
Task<int> Logged(Func<string[], CancellationToken, Task<int>> command)
{
    TextWriter log = Artifacts.OpenLog(args[0]);
    Debug.InitDebug(log.WriteLine, line => log.WriteLine($"[Error]: {line}"), "backend", args[0]);
    return command(args[1..], stop.Token);
}

void OnSignal(PosixSignalContext signal)
{
    signal.Cancel = true;
    stop.Cancel();
}

static int Usage()
{
    Console.Error.WriteLine("""
        usage: play [--port N] [--seconds S]
               backend [--port N] [--seconds S]
               match [--players N] [--seconds S]
               pack DIR URL [--lobby HOST:PORT]
        """);
    return 2;
}
