/*
 * Tests the TCP transport with one or two clients: connecting, echo, disconnect and broadcast.
 * Each test gives BeginTest a port and a handler for accepted connections before a client
 * connects, so the handler is there for the first accept. Handlers set a Signal, and the test
 * waits on it with a limit before it goes on. TestServerEcho leaves the polling to StartPolling,
 * while TestServerBroadcast polls its two clients itself.
 */
using System.Diagnostics;

namespace Tickroom.SelfCheck;

public sealed partial class TcpNetworkTest
{
    public void TestBasicConnectivity()
    {
        var accepted = new Signal();
        BeginTest(SingleClientPort, (_, _) =>
        {
            Console.WriteLine("Server: Client connected");
            accepted.Set();
        });

        var client = NewClient();
        // Connects in the background, so the two waits below put separate limits on the client's
        // side and the server's side, and a timeout says which of them failed.
        Task connect = ConnectInBackground(client, SingleClientPort, "Client failed to connect");
        Check.That(Connected(connect), "TestBasicConnectivity: Client did not connect in time");
        Check.That(accepted.Wait(WaitMs), "TestBasicConnectivity: Server did not accept connection in time");

        Assert(AcceptedCount == 1, "Server should have accepted 1 client");
        Assert(client.IsConnected, "Client should be connected");
        Pass(nameof(TestBasicConnectivity));
    }

    public void TestServerEcho()
    {
        const string Message = "Hello Server!";
        Signal received = new(), echoed = new();
        BeginTest(SingleClientPort, (connection, _) =>
        {
            Console.WriteLine("Server: Client connected");
            connection.OnMessageReceived += data =>
            {
                Console.WriteLine("Server: Received message from client");
                Console.WriteLine($"Server received: {TextOf(data)}");
                // Set before the signal, so the test sees it once its wait returns.
                _serverReceivedData = true;
                received.Set();
                Console.WriteLine("Server: Sending echo response");
                connection.Send(BufferOf(data));
            };
        });
        var client = NewClient();
        StartPolling();
        Console.WriteLine("Starting TestServerEcho");

        string? echo = null;
        Assert(client.Connect(Host, SingleClientPort, ConnectTimeoutMs), "Client failed to connect");
        // Subscribed after the connect, yet before the first Send. The server only answers what it
        // receives, so no echo can come earlier.
        client.OnMessageReceived += data =>
        {
            Console.WriteLine("Client: Received message from server");
            // Stored before echoed is set, because the test reads it after that wait.
            echo = TextOf(data);
            echoed.Set();
        };

        Console.WriteLine("Client: Sending message to server");
        client.Send(BufferOf(Message));
        Console.WriteLine("Client: Waiting for server to receive message");
        // Waits for the server's half first, so that a timeout tells a lost message from a lost
        // echo.
        Check.That(received.Wait(WaitMs), "Server did not receive data");
        Console.WriteLine("Client: Server received message");
        Assert(_serverReceivedData, "Server should have received data");
        Console.WriteLine("Client: Waiting for echo from server");
        Check.That(echoed.Wait(WaitMs), "Client did not receive echo from server");
        Console.WriteLine("Client: Received echo from server");

        Assert(echo == Message, $"Client should have received '{Message}', got '{echo}'");
        Pass(nameof(TestServerEcho));
    }

    /// <summary>
    /// Waits for the server's accept before the client leaves, then expects the server's end of the
    /// connection to raise OnDisconnected within WaitMs.
    /// </summary>
    public void TestClientDisconnect()
    {
        Console.WriteLine("Starting TestClientDisconnect");
        Signal accepted = new(), disconnected = new();
        BeginTest(SingleClientPort, (connection, _) =>
        {
            Console.WriteLine("Server: OnClientConnected");
            accepted.Set();
            connection.OnDisconnected += () =>
            {
                Console.WriteLine("Server: OnDisconnected");
                disconnected.Set();
            };
        });

        var client = NewClient();
        Console.WriteLine("Client: Connecting to server");
        Task connect = ConnectInBackground(client, SingleClientPort, "Client failed to connect");
        Console.WriteLine("Client: Waiting for server to accept connection");
        Check.That(Connected(connect), "TestClientDisconnect: Client did not connect in time");
        Check.That(accepted.Wait(WaitMs), "TestClientDisconnect: Server did not accept connection in time");

        Console.WriteLine("Client: DisConnected to server");
        client.Disconnect();
        Console.WriteLine("Client: Wait Disconnected from server");
        Assert(disconnected.Wait(WaitMs), "Server should detect client disconnect");
        Pass(nameof(TestClientDisconnect));
    }

    public void TestServerBroadcast()
    {
        const string Message = "BROADCAST_DATA";
        Signal[] accepted = [new(), new()];
        // Connections are told apart by index, which must be 0 or 1 here, because accepted has two
        // entries.
        BeginTest(TwoClientsPort, (_, index) => accepted[index].Set());

        // Both connects are started before either is waited for, so the two clients may be
        // accepted in either order.
        Task first = ConnectInBackground(NewClient(), TwoClientsPort, "Client1 connection error");
        Task second = ConnectInBackground(NewClient(), TwoClientsPort, "Client2 connection error");
        Assert(Connected(first), "First client failed to connect");
        Assert(Connected(second), "Second client failed to connect");
        Assert(accepted[0].Wait(WaitMs), "Server did not accept first client in time");
        Assert(accepted[1].Wait(WaitMs), "Server did not accept second client in time");
        Assert(AcceptedCount > 1, "Should have 2 server accepted clients");

        bool[] served = [false, false];
        // The loop variables are new on each pass, so each handler keeps its own index. The
        // subscriptions must come before the broadcast below, or its data could arrive unheard.
        foreach (var (index, client) in _clients.Index())
        {
            // Uses |= so that a later message with other text cannot undo a success. Trim drops
            // NUL characters at either end before the comparison.
            client.OnMessageReceived += data =>
                served[index] |= TextOf(data).Trim('\0').StartsWith(Message, StringComparison.Ordinal);
        }

        // Goes through Report so that a failed send to one client does not keep the other from
        // being served.
        _serverAcceptedClients.ForEach(to => Report(() => to.Send(BufferOf(Message)), "Broadcast send exception"));
        // Polls both clients in turn until each has been served or WaitMs is over. A timeout just
        // ends the loop; the Assert after it decides.
        for (var waited = Stopwatch.StartNew(); served.Contains(false) && waited.ElapsedMilliseconds < WaitMs;)
        {
            Report(_clients[0].Polling, "Polling exception client1");
            Report(_clients[1].Polling, "Polling exception client2");
            Thread.Sleep(PollIntervalMs);
        }

        Assert(!served.Contains(false), "Both clients should receive broadcast");
        Pass(nameof(TestServerBroadcast));
    }

    /// <summary>
    /// Prints an exception and goes on. The broadcast test still notices the failure, since a
    /// client that got nothing leaves its entry in served false.
    /// </summary>
    private static void Report(Action step, string failure)
    {
        try
        {
            step();
        }
        catch (Exception error)
        {
            Console.WriteLine($"{failure}: {error}");
        }
    }
}
