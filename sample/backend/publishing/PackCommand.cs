namespace Tickroom.Sample.Backend;

internal static class PackCommand
{
    /// <summary>Checks the arguments, and returns the packing.</summary>
    /// <exception cref="ArgumentException">They are not DIR URL [--lobby HOST:PORT], or one of them will not do.</exception>
    public static Func<Task<int>> Read(string[] arguments)
    {
        (string folder, string url, string lobby) = arguments switch
        {
            [var f, var u] => (f, u, SampleBackend.LobbyAddress(SampleBackend.DefaultPort)),
            [var f, var u, "--lobby", var l] => (f, u, CheckLobbyAddress(l)),
            [_, _, "--lobby"] => throw new ArgumentException("--lobby needs HOST:PORT"),
            [_, _, var other, ..] => throw new ArgumentException($"{other} is not --lobby HOST:PORT"),
            _ => throw new ArgumentException("pack needs a folder DIR and the address URL it will be served at"),
        };
        if (File.Exists(folder))
        {
            throw new ArgumentException($"{folder} is a file; pack writes into a folder, which it makes if need be");
        }

        Packer.CheckAddress(url);
        return () => Task.FromResult(Run(folder, url, lobby));
    }

    private static int Run(string folder, string url, string lobbyAddress)
    {
        Packer.Pack(folder, url, lobbyAddress);
        Console.WriteLine($"Packed into {Path.GetFullPath(folder)}. Serve it at {url} and start the app with");
        Console.WriteLine($"  ./run.sh app -hotupdateAddr {url}");
        return 0;
    }

    /// <summary>
    /// HOST:PORT and nothing more: the sample's client reads it as the host and port of a tcp:// address, and would drop
    /// a path or a user without a word.
    /// </summary>
    private static string CheckLobbyAddress(string address) =>
        Uri.TryCreate($"tcp://{address}", UriKind.Absolute, out Uri? lobby)
            && lobby.Port > 0 && lobby.PathAndQuery == "/" && lobby.UserInfo == ""
            ? address
            : throw new ArgumentException($"--lobby takes HOST:PORT, such as 127.0.0.1:14500, not {address}");
}
