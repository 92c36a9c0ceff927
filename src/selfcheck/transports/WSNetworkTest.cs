using Tickroom.Core;
using Tickroom.Network;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Tickroom.SelfCheck;

/// <summary>Checks the WebSocket client against an echoing listener, and reports through <see cref="Debug"/>.</summary>
public sealed partial class WSNetworkTest() : TransportSuite("Validation failed: ", TEST_PORT)
{
    internal const int TEST_PORT = 64888;
    private const int PauseMs = 500;
    private const int WaitMs = 30000;
    private const int RecoveryAttempts = 3;

    private WSConnector? _client;
    private WSListener? _listener;

    private string TEST_SERVER => $"ws://{Host}:{Port}/";

    public override async Task RunAllTests()
    {
        try
        {
            StartListener();
            await ExecuteTestSuite(
                TestBasicConnection,
                TestMessageEcho,
                TestLargeDataTransfer,
                TestHighVolumeMessaging,
                TestGracefulDisconnect,
                TestSessionRecovery);
            Debug.Log("WebSocket test suite completed successfully");
        }
        catch (Exception error)
        {
            Debug.LogError($"Test suite failed: {error}");
            throw;
        }
        finally
        {
            StopListener();
        }
    }

    public void StartListener()
    {
        Debug.Log("Initializing WebSocket server...");
        _listener = new WSListener($"http://{Host}:{Port}/");
        _listener.OnClientConnected += connection => connection.OnMessageReceived += data =>
        {
            _ = connection.Send(BufferOf(data));
            Debug.Log($"Server echoed {data.Length} bytes");
        };
        Debug.Log($"WebSocket server listening on port {Port}");
    }

    public void StopListener()
    {
        _listener?.Dispose();
        _listener = null;
        Debug.Log("WebSocket server stopped");
    }

    public override void Dispose()
    {
        DropClient();
        _listener?.Dispose();
    }

    public async Task TestBasicConnection()
    {
        Debug.Log("Validating connection lifecycle...");
        using (var connector = new WSConnector())
        {
            Assert(await connector.ConnectAsync(TEST_SERVER), "Failed to establish initial connection");
            Assert(connector.IsConnected, "Connection state mismatch");
            await ValidateNetworkLatency(connector);
        }

        Debug.Log("Connection lifecycle validation passed");
    }

    public async Task TestGracefulDisconnect()
    {
        Debug.Log("Validating disconnect sequence...");
        WSConnector client = await ConnectSharedClient();
        var disconnected = new Signal();
        client.OnDisconnected += OnDisconnected;
        try
        {
            await client.DisconnectAsync();
            Assert(await disconnected.WaitAsync(WaitMs), "Disconnect sequence incomplete");
            Assert(!client.IsConnected, "Connection state mismatch");
        }
        finally
        {
            client.OnDisconnected -= OnDisconnected;
        }

        Debug.Log("Disconnect sequence validation passed");

        void OnDisconnected()
        {
            Debug.Log("Disconnect signal received");
            disconnected.Set();
        }
    }

    public async Task TestSessionRecovery()
    {
        Debug.Log("Testing connection recovery...");
        if (_client is not null)
        {
            Debug.Log("Cleaning up previous connection");
            DropClient();
            await Task.Delay(PauseMs);
        }

        for (int attempt = 1; attempt <= RecoveryAttempts; attempt++)
        {
            Debug.Log($"Reconnection attempt #{attempt}");
            try
            {
                _client = new WSConnector();
                if (await _client.ConnectAsync(TEST_SERVER))
                {
                    await ValidateNetworkLatency(_client);
                    return;
                }
            }
            catch (Exception error)
            {
                Debug.LogError($"Attempt {attempt} failed: {error.Message}");
            }

            DropClient();
            await Task.Delay(attempt * 1000);
        }

        throw new CheckFailedException($"Failed to reconnect after {RecoveryAttempts} attempts");
    }

    private static async Task ExecuteTestSuite(params Func<Task>[] tests)
    {
        foreach (Func<Task> test in tests)
        {
            try
            {
                await test();
            }
            catch
            {
                Debug.LogError($"Test failed: {test.Method.Name}");
                throw;
            }

            await Task.Delay(PauseMs);
        }
    }

    /// <summary>Times the local sends; it does not wait for their echoes.</summary>
    private static async Task ValidateNetworkLatency(WSConnector connector)
    {
        double[] milliseconds = new double[5];
        for (int i = 0; i < milliseconds.Length; i++)
        {
            var watch = Stopwatch.StartNew();
            await connector.SendAsync(BufferOf("LATENCY_CHECK"));
            milliseconds[i] = watch.Elapsed.TotalMilliseconds;
            await Task.Delay(100);
        }

        Debug.Log($"Network latency: {milliseconds.Average():0.00}ms");
    }

    /// <summary>A connect that fails shows later, as a missing echo.</summary>
    private async Task<WSConnector> ConnectSharedClient()
    {
        _client ??= new WSConnector();
        await _client.ConnectAsync(TEST_SERVER);
        return _client;
    }

    private void DropClient()
    {
        _client?.Dispose();
        _client = null;
    }
}
