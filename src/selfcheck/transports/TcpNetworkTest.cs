using System.Net;
using Tickroom.Network;

namespace Tickroom.SelfCheck;

/// <summary>Checks the raw TCP client against the TCP server. It writes to the console.</summary>
public sealed partial class TcpNetworkTest() : TransportSuite("Assertion failed: ", FirstPort)
{
    private const int FirstPort = 65001;
    private const int IdleTimeoutMs = 5000;
    private const int ConnectTimeoutMs = 5000;
    private const int WaitMs = 2000;
    private const int PollIntervalMs = 10;

    private readonly List<TCPConnection> _clients = [];

    // Filled on the server's threads; locked wherever they may be running.
    private readonly List<INetListenerConnection> _serverAcceptedClients = [];
    private TcpServer? _server;
    private CancellationTokenSource? _poller;
    private volatile bool _serverReceivedData;

    /// <summary>The fixed ports of a real run: one for each test's server.</summary>
    internal static int[] Ports => [FirstPort, FirstPort + 1, FirstPort + 2];

    private int SingleClientPort => Port;

    private int TwoClientsPort => Port + 1;

    private int ManyClientsPort => Port + 2;

    private int AcceptedCount
    {
        get
        {
            lock (_serverAcceptedClients)
            {
                return _serverAcceptedClients.Count;
            }
        }
    }

    public static async Task Main()
    {
        using var suite = new TcpNetworkTest();
        await suite.RunAllTests();
    }

    public override async Task RunAllTests()
    {
        Console.WriteLine("================= TcpNetworkTest Begin =================");
        TestBasicConnectivity();
        TestServerEcho();
        TestClientDisconnect();
        TestServerBroadcast();
        await TestConcurrentConnections();
        Console.WriteLine("================= TcpNetworkTest All Passed =================");
    }

    /// <summary>Ends whatever a test has started. The transports throw nothing when they are closed.</summary>
    public void Cleanup()
    {
        _poller?.Cancel();
        _poller = null;
        _clients.ForEach(client => client.Dispose());
        _clients.Clear();
        _server?.Dispose();
        _server = null;
        lock (_serverAcceptedClients)
        {
            _serverAcceptedClients.ForEach(connection => connection.Dispose());
            _serverAcceptedClients.Clear();
        }

        _serverReceivedData = false;
    }

    public override void Dispose() => Cleanup();

    /// <param name="onAccepted">Gets each connection with its index in the order of acceptance.</param>
    private void BeginTest(int port, Action<INetListenerConnection, int> onAccepted)
    {
        Cleanup();
        _server = new TcpServer(port, IdleTimeoutMs, IPAddress.Loopback);
        _server.OnClientConnected += connection =>
        {
            lock (_serverAcceptedClients)
            {
                _serverAcceptedClients.Add(connection);
                onAccepted(connection, _serverAcceptedClients.Count - 1);
            }
        };
        Assert(_server.StartListening(), "Server failed to start");
    }

    private void Pass(string test)
    {
        Cleanup();
        Console.WriteLine($"{test} passed.");
    }

    private TCPConnection NewClient()
    {
        _clients.Add(new TCPConnection());
        return _clients[^1];
    }

    private Task ConnectInBackground(TCPConnection client, int port, string failure) =>
        Task.Run(() => Assert(client.Connect(Host, port, ConnectTimeoutMs), failure));

    /// <summary>False when the connect is still under way; throws its assertion when it has failed.</summary>
    private static bool Connected(Task connect)
    {
        if (Task.WaitAny([connect], WaitMs) < 0)
        {
            return false;
        }

        connect.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Polls the clients made so far until the test ends.</summary>
    private void StartPolling(string? announcement = null)
    {
        TCPConnection[] clients = [.. _clients];
        CancellationToken ended = (_poller = new CancellationTokenSource()).Token;
        _ = Task.Run(async () =>
        {
            if (announcement is not null)
            {
                Console.WriteLine(announcement);
            }

            while (!ended.IsCancellationRequested)
            {
                Array.ForEach(clients, client => client.Polling());
                await Task.Delay(PollIntervalMs);
            }
        });
    }

    /// <summary>A message that carries its bytes undecoded. The tests send plain bytes and have no use for it.</summary>
    public sealed class RawMessage(byte[] rawData) : GMessage
    {
        public byte[] RawData { get; } = rawData;
    }
}
