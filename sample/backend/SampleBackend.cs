using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>All that the app needs around it, on loopback: file server, lobby, game server and bots.</summary>
public sealed class SampleBackend : IAsyncDisposable
{
    /// <summary>The lobby's port. The file server takes the next one, and the game server the one after.</summary>
    public const int DefaultPort = 14500;

    // Stopped in the reverse order of starting.
    private readonly Stack<Func<ValueTask>> _stops = new();

    private SampleBackend()
    {
    }

    public GameServerHost Host { get; private set; } = null!;

    public Lobby Lobby { get; private set; } = null!;

    public FileServer Files { get; private set; } = null!;

    public static string LobbyAddress(int port) => $"127.0.0.1:{port}";

    /// <param name="options">With port 0, all three servers take any free port.</param>
    /// <exception cref="IOException">A port is taken. What had started is stopped again.</exception>
    public static async Task<SampleBackend> StartAsync(LobbyOptions options, TextWriter gameServerLog)
    {
        var backend = new SampleBackend();
        try
        {
            await backend.StartServersAsync(options, gameServerLog);
            return backend;
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        while (_stops.TryPop(out Func<ValueTask>? stop))
        {
            await stop();
        }
    }

    internal static LobbyOptions ReadOptions(string[] arguments, int defaultSeconds = ZoneRules.DefaultSeconds)
    {
        var options = new CommandOptions(arguments, "--port", "--seconds");
        return new LobbyOptions
        {
            Port = options.Number("--port", DefaultPort, 0, ushort.MaxValue - 2),
            MatchSeconds = options.Number("--seconds", defaultSeconds, 1, ZoneRules.MaxSeconds),
        };
    }

    internal void PrintResults() =>
        Lobby.ResultReported += (userID, _, result) =>
            Console.WriteLine($"{Lobby.NameOnConsole(userID)} scored {result.Score}");

    /// <summary>Returns when the task is done or a stop is asked for.</summary>
    /// <exception cref="IOException">The game server has exited first.</exception>
    internal async Task ServeAsync(Task until, CancellationToken stop)
    {
        // Ctrl-C reaches the game server too, and may end it a moment before the stop is noticed here.
        if (await Task.WhenAny(until, Host.Exited, Task.Delay(Timeout.Infinite, stop)) == Host.Exited
            && !stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(1)))
        {
            throw new IOException("the game server has exited; see its log");
        }
    }

    private async Task StartServersAsync(LobbyOptions options, TextWriter gameServerLog)
    {
        BuildCheck.Ensure();
        Files = await FileServer.StartAsync(options.Port == 0 ? 0 : options.Port + 1);
        _stops.Push(Files.DisposeAsync);

        Host = await GameServerHost.StartAsync(options.Port == 0 ? FreePort.Next() : options.Port + 2, gameServerLog);
        _stops.Push(Host.DisposeAsync);

        Lobby = new Lobby(Host, options);
        _stops.Push(() =>
        {
            Lobby.Dispose();
            return ValueTask.CompletedTask;
        });

        _stops.Push(new FillerBots(Lobby.Port, options.RoomSize - 1).DisposeAsync);
        Packer.Pack(Files.Folder, Files.Url, LobbyAddress(Lobby.Port));
    }
}
