using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tickroom.Core;
using Tickroom.Network;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

public sealed class BroadcastReadersTests(ITestOutputHelper output)
{
    private const int BroadcastBytes = 4 * 1024 * 1024, ReadBytesPerSecond = 3 * 1024 * 1024;
    private static readonly TimeSpan BroadcastInterval = TimeSpan.FromSeconds(2);
    private static readonly int Seconds = TestSetting.Number("TICKROOM_BROADCAST_SECONDS", 2);
    private static readonly int Readers = TestSetting.Number("TICKROOM_BROADCAST_READERS", 32);

    [Fact]
    public async Task Readers_that_keep_up_with_large_broadcasts_all_stay_with_the_default_budget()
    {
        using var server = new TcpServer(FreePort.Next(), 0, IPAddress.Loopback);
        int connected = 0;
        server.OnClientConnected += _ => Interlocked.Increment(ref connected);
        Assert.True(server.StartListening());
        TcpClient[] readers = [.. Enumerable.Range(0, Readers).Select(_ => new TcpClient())];
        foreach (TcpClient reader in readers)
        {
            await reader.ConnectAsync(IPAddress.Loopback, server.Port);
        }

        await WaitFor(() => Volatile.Read(ref connected) == Readers);
        using var stop = new CancellationTokenSource();
        Task<(long Read, bool Dropped)>[] reading = [.. readers.Select(reader => ReadPacedAsync(reader, stop.Token))];
        int broadcasts = 0;
        long mostWaiting = 0;
        var clock = Stopwatch.StartNew();
        do
        {
            server.BroadcastMessage(new GSBuffer(new byte[BroadcastBytes], 0, BroadcastBytes));
            broadcasts++;
            while (clock.Elapsed < broadcasts * BroadcastInterval)
            {
                mostWaiting = Math.Max(mostWaiting, server.SendBacklogBytesInAll);
                await Task.Delay(10);
            }
        }
        while (clock.Elapsed.TotalSeconds < Seconds);

        await stop.CancelAsync();
        (long Read, bool Dropped)[] results = await Task.WhenAll(reading);
        long[] read = [.. results.Select(result => result.Read)];
        int dropped = results.Count(result => result.Dropped);
        output.WriteLine($"{broadcasts} broadcasts of {BroadcastBytes} bytes to {Readers} readers of "
            + $"{ReadBytesPerSecond} bytes/s: {dropped} dropped, at most {mostWaiting} bytes waiting in all; "
            + $"each read {read.Min()} to {read.Max()} bytes");
        Array.ForEach(readers, reader => reader.Dispose());
        Assert.Equal(0, dropped);
    }

    private static async Task WaitFor(Func<bool> condition)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!condition())
        {
            await Task.Delay(10, deadline.Token);
        }
    }

    // Reads no faster than the rate, until stopped or closed by the server.
    private static async Task<(long Read, bool Dropped)> ReadPacedAsync(TcpClient client, CancellationToken stop)
    {
        byte[] scratch = new byte[64 * 1024];
        long read = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (read > clock.Elapsed.TotalSeconds * ReadBytesPerSecond)
                {
                    await Task.Delay(5, stop);
                }
                else if (await client.GetStream().ReadAsync(scratch, stop) is > 0 and var got)
                {
                    read += got;
                }
                else
                {
                    return (read, true);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
        catch (IOException)
        {
            return (read, true);
        }

        return (read, false);
    }
}
