using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tickroom.Network;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

/// <summary>
/// Connections whose request head never ends, against the WebSocket listener, and what an honest client gets
/// meanwhile. Until a head is complete the connection is the platform's HTTP listener's alone.
/// </summary>
public sealed class SlowHeadTrialTests(ITestOutputHelper output)
{
    private static readonly TimeSpan TrickleInterval = TimeSpan.FromSeconds(5);
    private static readonly int Seconds = TestSetting.Number("TICKROOM_HEADS_SECONDS", 6);

    // Each costs the test process two descriptors, its end and the listener's.
    private static readonly int Attackers = TestSetting.Number("TICKROOM_HEADS", 300);
    private static readonly int LineMiB = TestSetting.Number("TICKROOM_HEAD_LINE_MIB", 16);

    [Fact]
    public async Task Honest_clients_connect_promptly_beside_heads_that_trickle_a_byte_at_a_time()
    {
        string authority = $"127.0.0.1:{FreePort.Next()}";
        using var listener = new WSListener($"http://{authority}/");
        long before = ResidentBytes();
        List<Socket> attackers = [];
        try
        {
            for (int i = 0; i < Attackers; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                attackers.Add(socket);
                await socket.ConnectAsync(IPEndPoint.Parse(authority));
                await socket.SendAsync(Encoding.ASCII.GetBytes("GET / HT"));
            }

            var clock = Stopwatch.StartNew();
            List<double> connectSeconds = [];
            int refused = 0;
            long peak = ResidentBytes();
            for (int beat = 1; clock.Elapsed.TotalSeconds < Seconds; beat++)
            {
                while (clock.Elapsed < beat * TrickleInterval && clock.Elapsed.TotalSeconds < Seconds)
                {
                    (bool connected, double seconds) = await ConnectHonestly(authority);
                    refused += connected ? 0 : 1;
                    connectSeconds.Add(seconds);
                    peak = Math.Max(peak, ResidentBytes());
                    await Task.Delay(500);
                }

                foreach (Socket socket in attackers.Where(IsOpen))
                {
                    await socket.SendAsync("T"u8.ToArray());
                }
            }

            int held = attackers.Count(IsOpen);
            output.WriteLine($"{Attackers} heads that trickled a byte every {TrickleInterval.TotalSeconds:0} s: {held} "
                + $"still held after {clock.Elapsed.TotalSeconds:0} s, the process grew by {(peak - before) >> 20} MB; "
                + $"{connectSeconds.Count - refused} of {connectSeconds.Count} honest connects in at most "
                + $"{connectSeconds.Max():0.000} s");
            Assert.Equal(0, refused);
        }
        finally
        {
            attackers.ForEach(socket => socket.Dispose());
        }
    }

    [Fact]
    public async Task A_request_line_without_end_is_held_whole_until_its_client_closes()
    {
        string authority = $"127.0.0.1:{FreePort.Next()}";
        using var listener = new WSListener($"http://{authority}/");
        byte[] chunk = Encoding.ASCII.GetBytes(new string('a', 1024 * 1024));
        long before = ResidentBytes(), peak = before;
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            await socket.ConnectAsync(IPEndPoint.Parse(authority));
            await socket.SendAsync(Encoding.ASCII.GetBytes("GET /"));
            for (int sent = 0; sent < LineMiB; sent++)
            {
                await socket.SendAsync(chunk);
                peak = Math.Max(peak, ResidentBytes());
            }

            (bool connected, double seconds) = await ConnectHonestly(authority);
            peak = Math.Max(peak, ResidentBytes());
            output.WriteLine($"a request line of {LineMiB} MiB without end: the process grew by {(peak - before) >> 20} MB "
                + $"while it was held; an honest connect beside it took {seconds:0.000} s");
            Assert.True(connected);
        }
    }

    private static async Task<(bool Connected, double Seconds)> ConnectHonestly(string authority)
    {
        using var client = new WSConnector();
        var clock = Stopwatch.StartNew();
        bool connected = await client.ConnectAsync($"ws://{authority}/");
        double seconds = clock.Elapsed.TotalSeconds;
        await client.DisconnectAsync();
        return (connected, seconds);
    }

    // A closed connection reads as readable with nothing to read.
    private static bool IsOpen(Socket socket) => !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);

    private static long ResidentBytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
