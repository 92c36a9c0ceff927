/*
 * Picks a bench from the command line and returns its exit code; bad usage gives 2, and an I/O
 * failure, timeout or argument error that reaches the catch gives 1.
 */
using Tickroom.Bench;
using Tickroom.Core;

try
{
    Debug.InitDebug(_ => { }, Console.Error.WriteLine, "bench", "");
    // The --matches pattern stands before the general rooms one, which would match it too.
    return args switch
    {
        ["codec", ..] => CodecReport.Run(args[1..]),
        ["rooms", "--matches", ..] => await Soak.RunAsync(args[1..]),
        ["rooms", ..] => await RoomsReport.RunAsync(args[1..]),
        [BareServer.Command, var port, var frameBytes] => BareServer.Run(int.Parse(port), int.Parse(frameBytes)),
        _ => Usage(),
    };
}
catch (Exception e) when (e is IOException or TimeoutException or ArgumentException)
{
    Console.Error.WriteLine($"tickroom: {e.Message} (logs are in {Artifacts.LogFolder})");
    return 1;
}

static int Usage()
{
    Console.Error.WriteLine("""
        usage: bench codec [--rounds N]
               bench rooms [--players N] [--seconds S] [--rounds R]
               bench rooms --matches N
        """);
    return 2;
}
