namespace Tickroom.Sample.Backend;

internal static class PackCommand
{
    public static int Run(string folder, string url, string? lobbyAddress)
    {
        Packer.Pack(folder, url, lobbyAddress);
        Console.WriteLine($"Packed into {Path.GetFullPath(folder)}. Serve it at {url} and start the app with");
        Console.WriteLine($"  ./run.sh app -hotupdateAddr {url}");
        return 0;
    }
}
