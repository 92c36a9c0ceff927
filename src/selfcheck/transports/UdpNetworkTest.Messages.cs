using System.Collections.Concurrent;
using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.SelfCheck;

public sealed partial class UdpNetworkTest
{
    private const string TEST_MESSAGE = "Hello, UDP!";
    private const int MESSAGE_COUNT = 1000;
    private const int LARGE_MESSAGE_SIZE = 1048576;

    public async Task TestMessageDelivery()
    {
        Debug.Log("Testing message delivery...");
        Assert(_server is not null, "Server is null");
        Debug.Log("Server status verified");

        Signal handlerReady = new(), messageReceived = new(), echoed = new();
        _server.OnClientConnected += connection =>
        {
            Debug.Log("Server: Client connected event fired");
            connection.OnMessageReceived += data => EchoTestMessage(connection, data, messageReceived);
            handlerReady.Set();
        };
        await handlerReady.WaitAsync(1000);
        Debug.Log("Server handler setup completed");

        Assert(ReplaceClient(), "Failed to connect client");
        Debug.Log("Client reconnected");
        var receivedMessages = new ConcurrentQueue<string>();
        _client.OnMessageReceived += data =>
        {
            Debug.Log("Client: Received echo message");
            receivedMessages.Enqueue(TextOf(data));
            echoed.Set();
        };

        await Task.Delay(SettleMs);
        Assert(_client.IsConnected, "Client is not connected before sending message");
        Debug.Log("Client connection verified");
        Debug.Log("Sending test message...");
        _client.Send(BufferOf(TEST_MESSAGE));
        Debug.Log("Test message sent");

        Debug.Log("Waiting for server to receive message...");
        Assert(await messageReceived.WaitAsync(WaitMs), "Server did not receive the message");
        Debug.Log("Server received message successfully");
        Debug.Log("Waiting for echo message...");
        Assert(await echoed.WaitAsync(WaitMs), "Echo message timeout");
        Assert(receivedMessages.Contains(TEST_MESSAGE), "Echo message not received");
        Debug.Log("Message delivery test passed");
    }

    public async Task TestLargeMessage()
    {
        Debug.Log("Testing large message...");
        var chunks = new ConcurrentQueue<byte[]>();
        var complete = new Signal();
        int total = 0;
        await StartAfresh("Failed to connect client for large message test", connection =>
        {
            Debug.Log("Client connected in large message test");
            connection.OnMessageReceived += data =>
            {
                Debug.Log($"Received chunk of size: {data.Length}");
                chunks.Enqueue(data);
                if (Interlocked.Add(ref total, data.Length) == LARGE_MESSAGE_SIZE)
                {
                    complete.Set();
                }
            };
        });

        byte[] payload = GenerateTestPayload(LARGE_MESSAGE_SIZE);
        _client.Send(BufferOf(payload));

        Assert(
            await complete.WaitAsync(30000),
            $"Large message not fully received within timeout. Received {total} of {LARGE_MESSAGE_SIZE} bytes");
        Assert(
            chunks.SelectMany(chunk => chunk).SequenceEqual(payload), "Received message data does not match sent data");
        Debug.Log($"Large message test passed - Successfully received {chunks.Count} chunks");
    }

    public async Task TestHighFrequencyMessages()
    {
        Debug.Log("Testing high frequency messages...");
        var received = new ConcurrentHashSet<string>();
        var complete = new Signal();
        await StartAfresh("Failed to connect client for high frequency test", connection =>
            connection.OnMessageReceived += data =>
            {
                received.TryAdd(TextOf(data));
                if (received.Count == MESSAGE_COUNT)
                {
                    complete.Set();
                }
            });

        string[] sent = [.. Enumerable.Range(0, MESSAGE_COUNT).Select(i => $"Message_{i}")];
        try
        {
            Array.ForEach(sent, text => _client.Send(BufferOf(text)));
        }
        catch (Exception error)
        {
            Debug.LogError($"Error sending messages: {error}");
            throw;
        }

        Assert(await complete.WaitAsync(60000), $"Only received {received.Count} of {MESSAGE_COUNT} messages");
        Assert(sent.ToHashSet().SetEquals(received), "Some messages were lost or corrupted during transmission");
        Debug.Log($"High frequency messages test passed - Successfully sent and received {sent.Length} messages");
    }

    private static void EchoTestMessage(INetListenerConnection connection, byte[] data, Signal received)
    {
        Debug.Log("Server: Received message from client");
        Debug.Log($"Server: Message content: {TextOf(data)}");
        if (TextOf(data) == TEST_MESSAGE)
        {
            received.Set();
            Debug.Log("Server: Sending echo response");
            connection.Send(BufferOf(data));
        }
    }

    private async Task StartAfresh(string failure, Action<INetListenerConnection> onClientConnected)
    {
        Assert(ReplaceServer(onClientConnected), failure);
        await Task.Delay(SettleMs);
        Assert(ReplaceClient(), failure);
    }
}
