/*
 * Connects 100 clients to one server, lets each send a message of its own and checks that it gets
 * the same text back. ConnectAll makes the clients one after another; once all are accepted,
 * SendFromAll sends in parallel and ValidateEchoes waits for the answers. The server's handlers
 * mark heard by connection index, while the clients' handlers fill Echoes by client number.
 */
namespace Tickroom.SelfCheck;

public sealed partial class TcpNetworkTest
{
    /// <summary>
    /// Sizes both arrays and sets the index and the count at which the two signals fire, so these
    /// follow a change here.
    /// </summary>
    private const int ClientCount = 100;
    private const int ManyClientsWaitMs = 5000;

    public async Task TestConcurrentConnections()
    {
        // Each connection writes its own slot, so the handlers need no lock.
        bool[] heard = new bool[ClientCount];
        var allAccepted = new Signal();
        BeginTest(ManyClientsPort, (connection, index) =>
        {
            connection.OnMessageReceived += data =>
            {
                Print($"Received message from server data: {TextOf(data)}");
                heard[index] = true;
                connection.Send(BufferOf(data));
            };
            // The last index stands for all of them: this expects indexes to be handed out from 0
            // in the order of accepting.
            if (index == ClientCount - 1)
            {
                allAccepted.Set();
            }
        });

        var echoes = new Echoes();
        ConnectAll(echoes);
        Print("All clients connected");
        StartPolling("TestConcurrentConnections: Polling clients");
        Check.That(
            await allAccepted.WaitAsync(ManyClientsWaitMs),
            $"Timeout: only {AcceptedCount} clients connected (expected {ClientCount})");
        Assert(AcceptedCount == ClientCount, $"Expected {ClientCount} clients connected, got {AcceptedCount}");

        await SendFromAll();
        await ValidateEchoes(echoes);

        Print("Validating echo responses");
        await Task.Delay(100);
        int heardCount = heard.Count(wasHeard => wasHeard);
        // Here 51 of 100 are enough; the strict check is in ValidateEchoes, which needs the right
        // answer for each client.
        Assert(
            heardCount > ClientCount / 2,
            $"Server should receive messages from most clients, got {heardCount}/{ClientCount}");
        Pass(nameof(TestConcurrentConnections));
    }

    private static void Print(string text) => Console.WriteLine($"TestConcurrentConnections: {text}");

    private static string MessageOf(int client) => $"message:{client}";

    private void ConnectAll(Echoes echoes)
    {
        foreach (int i in Enumerable.Range(0, ClientCount))
        {
            var client = NewClient();
            // Attached before Connect, so it is in place for whatever arrives. i is a new variable
            // on each pass, so each handler keeps its own number.
            client.OnMessageReceived += data =>
            {
                Print($"Received echo from server: {i}, data: {TextOf(data)}");
                echoes.Add(i, TextOf(data));
            };
            Assert(client.Connect(Host, ManyClientsPort, ConnectTimeoutMs), "Client connection error");
        }
    }

    private Task SendFromAll()
    {
        Print("Sending messages to server");
        // The returned task ends when the Send calls have returned, which does not mean that the
        // data has arrived; ValidateEchoes waits for that.
        return Task.WhenAll(_clients.Select((client, i) => Task.Run(() =>
        {
            Print($"Sending message to server: {i}, msg: {MessageOf(i)}");
            client.Send(BufferOf(MessageOf(i)));
        })));
    }

    private async Task ValidateEchoes(Echoes echoes)
    {
        Print("Waiting for echo responses on clients");
        Check.That(
            await echoes.AllArrived.WaitAsync(ManyClientsWaitMs),
            "Timeout: not all clients received echoed data in time");
        Print($"All echo responses received, echoReceivedCount: {echoes.Count}, NUM_CLIENTS: {ClientCount}");

        // The text differs for each client, such as message:7 for client 7, so an answer that
        // reached the wrong client fails here.
        foreach ((int i, string? echo) in echoes.Texts.Index())
        {
            Print($"Validating echo response for client {i} Sent data: {MessageOf(i)}, Echo received: {echo}");
            Assert(echo == MessageOf(i), $"Client {i} did not receive expected echo data");
        }
    }

    /// <summary>
    /// Counts calls to Add and not distinct clients, so it relies on one echo for each client.
    /// </summary>
    private sealed class Echoes
    {
        private int _count;

        public string?[] Texts { get; } = new string?[ClientCount];

        public Signal AllArrived { get; } = new();

        public int Count => _count;

        public void Add(int client, string text)
        {
            // Stored before the count goes up, so when the count reaches 100 the texts are all in
            // place. Interlocked.Increment returns 100 to exactly one caller, even with handlers
            // on several threads.
            Texts[client] = text;
            if (Interlocked.Increment(ref _count) == ClientCount)
            {
                AllArrived.Set();
            }
        }
    }
}
