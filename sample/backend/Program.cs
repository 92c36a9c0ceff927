using Tickroom.Sample.Backend;

try
{
    return args switch
    {
        ["pack", var folder, var url] => PackCommand.Run(folder, url, lobbyAddress: null),
        ["pack", var folder, var url, "--lobby", var lobby] => PackCommand.Run(folder, url, lobby),
        ["backend"] => await BackendCommand.RunAsync(),
        _ => Usage(),
    };
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"tickroom: {e.Message}");
    return 1;
}

static int Usage()
{
    Console.Error.WriteLine("usage: pack DIR URL [--lobby HOST:PORT] | backend");
    return 2;
}
