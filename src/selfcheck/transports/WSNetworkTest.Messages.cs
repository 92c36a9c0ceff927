using System.Text;
using Tickroom.Core;
using Tickroom.Network;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Tickroom.SelfCheck;

public sealed partial class WSNetworkTest
{
    private const string TEST_MESSAGE = "Hello, WebSocket!";
    private const int STRESS_TEST_COUNT = 1000;
    private const int LARGE_MESSAGE_SIZE = 1048576;

    public async Task TestMessageEcho()
    {
        Debug.Log("Verifying message integrity...");
        var intact = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

        bool answered = await Exchange(
            [Encoding.UTF8.GetBytes(TEST_MESSAGE)],
            data => intact.TrySetResult(TextOf(data) == TEST_MESSAGE),
            () => intact.Task.CompletesWithin(WaitMs));

        Assert(answered && await intact.Task, "Message integrity check failed");
        Debug.Log("Message integrity verification passed");
    }

    public async Task TestLargeDataTransfer()
    {
        Debug.Log("Testing bulk data transfer...");
        byte[] payload = GenerateTestPayload(LARGE_MESSAGE_SIZE);
        var validator = new TransferValidator(payload.Length);

        bool complete = await Exchange([payload], validator.AddChunk, () => validator.Completion.WaitAsync(WaitMs));

        Assert(complete, $"Data transfer incomplete ({validator.Received}/{validator.Total})");
        Assert(ValidatePayload(payload, validator.AssembledPayload), "Data consistency check failed");
        Debug.Log("Bulk data transfer validation passed");
    }

    public async Task TestHighVolumeMessaging()
    {
        Debug.Log("Stress testing message throughput...");
        OrderedDictionary<string, byte[]> batch = GenerateMessageBatch(STRESS_TEST_COUNT);
        var tracker = new MessageTracker(batch.Keys);
        var watch = Stopwatch.StartNew();

        bool complete = await Exchange(
            batch.Values, data => tracker.Receive(TextOf(data)), () => tracker.Completion.WaitAsync(WaitMs));

        Assert(complete, $"Missing {tracker.PendingCount} responses");
        Debug.Log($"Processed {STRESS_TEST_COUNT} messages in {watch.Elapsed.TotalSeconds:0.00}s");
        Debug.Log("Throughput stress test passed");
    }

    private static bool ValidatePayload(byte[] sent, byte[] received) => sent.AsSpan().SequenceEqual(received);

    private static OrderedDictionary<string, byte[]> GenerateMessageBatch(int count) =>
        new(Enumerable.Range(0, count)
            .Select(i => $"MSG_{i}")
            .Select(text => KeyValuePair.Create(text, Encoding.UTF8.GetBytes(text))));

    /// <summary>Sends from the shared client, and listens to the echoes until the wait for them is over.</summary>
    private async Task<bool> Exchange(IEnumerable<byte[]> messages, Action<byte[]> onEcho, Func<Task<bool>> wait)
    {
        WSConnector client = await ConnectSharedClient();
        client.OnMessageReceived += onEcho;
        try
        {
            foreach (byte[] message in messages)
            {
                await client.SendAsync(BufferOf(message));
            }

            return await wait();
        }
        finally
        {
            client.OnMessageReceived -= onEcho;
        }
    }

    /// <summary>Joins received pieces. The client delivers them one at a time, so it needs no lock.</summary>
    private sealed class TransferValidator(int total)
    {
        public int Total => AssembledPayload.Length;

        public int Received { get; private set; }

        public byte[] AssembledPayload { get; } = new byte[total];

        public Signal Completion { get; } = new();

        public void AddChunk(byte[] chunk)
        {
            chunk.CopyTo(AssembledPayload, Received);
            Received += chunk.Length;
            if (Received >= Total)
            {
                Completion.Set();
            }
        }
    }

    /// <summary>Ticks off expected messages; repeated and unexpected ones change nothing.</summary>
    private sealed class MessageTracker(IEnumerable<string> expected)
    {
        private readonly HashSet<string> _expected = [.. expected];
        private readonly HashSet<string> _received = [];

        public Signal Completion { get; } = new();

        public int PendingCount => _expected.Count - _received.Count;

        public void Receive(string message)
        {
            Debug.Log($"Received message: {message} {_received.Count} {_expected.Count}");
            if (_expected.Contains(message) && _received.Add(message) && PendingCount == 0)
            {
                Completion.Set();
            }
        }
    }
}
