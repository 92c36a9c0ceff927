using System.Net;
using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.SelfCheck;

/// <summary>
/// Checks the threaded UDP client against the listener, and reports through <see cref="Debug"/>. Each test goes on with
/// the listener and the client that the one before it left.
/// </summary>
public sealed partial class UdpNetworkTest() : TransportSuite("Assertion failed: ", PORT)
{
    internal const int PORT = 12345;
    private const int ConnectTimeoutMs = 20000;
    private const int SettleMs = 100;
    private const int WaitMs = 5000;
    private const int MassiveClientCount = 1000;

    private UdpListener? _server;
    private UdpConnection _client = new();

    public static async Task Main()
    {
        using var suite = new UdpNetworkTest();
        await suite.RunAllTests();
    }

    public override async Task RunAllTests()
    {
        try
        {
            await TestBasicConnection();
            await TestMessageDelivery();
            await TestLargeMessage();
            await TestHighFrequencyMessages();
            await TestDisconnection();
            await TestReconnection();
            await TestMassiveConnections();
            Debug.Log("All tests passed!");
        }
        catch (Exception error)
        {
            Debug.LogError($"Test failed: {error}");
            throw;
        }
    }

    public override void Dispose()
    {
        _client.Dispose();
        _server?.Dispose();
    }

    public async Task TestBasicConnection()
    {
        Debug.Log("Testing basic connection...");

        // Without a listener of our own the connect could only time out, or reach whoever holds the port.
        Assert(ReplaceServer(), "Connection failed");
        Debug.Log($"Server started on port {Port}");

        await Task.Delay(SettleMs);
        Assert(ReplaceClient(), "Connection failed");
        await Task.Delay(SettleMs);
        Debug.Log("Basic connection test passed");
    }

    public async Task TestDisconnection()
    {
        Debug.Log("Testing disconnection...");
        Debug.Log($"Initial connection state: {_client.IsConnected}");
        var fired = new Signal();
        _client.OnDisconnected += () =>
        {
            Debug.Log("OnDisconnected event fired");
            fired.Set();
        };

        Debug.Log("Calling Disconnect()...");
        _client.Disconnect();
        Debug.Log("Disconnect() called");
        for (int waitedMs = 0; waitedMs < WaitMs; waitedMs += SettleMs)
        {
            if (!_client.IsConnected || fired.IsSet)
            {
                Debug.Log($"Disconnection detected - IsConnected: {_client.IsConnected}, EventFired: {fired.IsSet}");
                break;
            }

            await Task.Delay(SettleMs);
        }

        Assert(!_client.IsConnected, "Client still connected");
        Debug.Log($"Final connection state: {_client.IsConnected}");
        if (!fired.IsSet)
        {
            Debug.Log("OnDisconnected event was not fired, but connection state is correct");
        }

        Debug.Log("Disconnection test passed");
    }

    public async Task TestReconnection()
    {
        Debug.Log("Testing reconnection...");
        await Task.Delay(1000);
        Debug.Log($"Connection state before reconnect: {_client.IsConnected}");

        bool connected = Connect(_client);
        Debug.Log($"Connect result: {connected}");
        Debug.Log($"Connection state after reconnect: {_client.IsConnected}");
        Assert(connected, "Reconnection failed");

        await Task.Delay(500);
        Debug.Log($"Connection state after delay: {_client.IsConnected}");
        Assert(_client.IsConnected, "Client not connected after reconnection");
        _client.Send(BufferOf("Reconnection test"));
        Debug.Log("Reconnection test passed");
    }

    public async Task TestMassiveConnections()
    {
        Debug.Log("Testing massive client connections...");
        UdpConnection[] clients = [.. Enumerable.Range(0, MassiveClientCount).Select(_ => new UdpConnection())];
        int successes;
        try
        {
            bool[] results = await Task.WhenAll(clients.Select(client => Task.Run(() => Connect(client))));
            successes = results.Count(connected => connected);
            Debug.Log($"Successfully connected {successes} out of {MassiveClientCount} clients");

            foreach (UdpConnection client in clients.Where(client => client.IsConnected))
            {
                client.Send(BufferOf("Test from massive client"));
            }

            await Task.Delay(1000);
        }
        finally
        {
            await DisposeAll(clients);
        }

        Assert(successes > 0, "No clients connected successfully");
        Debug.Log($"Massive connections test completed with {successes} successful connections");
        Debug.Log("Massive connections test passed");
    }

    // Each disposal waits tens of milliseconds for the client's threads, so many run side by side.
    private static Task DisposeAll(UdpConnection[] clients) =>
        Task.WhenAll(clients.Chunk(20).Select(chunk => Task.Factory.StartNew(
            () => Array.ForEach(chunk, client => client.Dispose()), TaskCreationOptions.LongRunning)));

    private bool Connect(UdpConnection client) => client.Connect(Host, Port, ConnectTimeoutMs);

    private bool ReplaceServer(Action<INetListenerConnection>? onClientConnected = null)
    {
        Dispose();
        _server = new UdpListener(Port, IPAddress.Loopback);
        _server.OnClientConnected += onClientConnected;
        return _server.StartListening();
    }

    private bool ReplaceClient()
    {
        _client.Dispose();
        _client = new UdpConnection();
        return Connect(_client);
    }
}
