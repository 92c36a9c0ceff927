/*
 * Occupies a port and checks that each transport's suite then fails with its own reason before the
 * deadline. The port is held for TCP and UDP alike, so one body serves the three transports.
 */
using System.Net;
using System.Net.Sockets;

namespace Tickroom.SelfCheck.Tests;

public sealed class TransportSuiteTests
{
    [Theory]
    [InlineData("tcp", "Assertion failed: Server failed to start")]
    [InlineData("udp", "Assertion failed: Connection failed")]
    [InlineData("websocket", "System.Net.HttpListenerException")]
    public async Task A_suite_whose_port_is_taken_fails_and_does_not_hang(string name, string reason)
    {
        using var log = new LogCapture();
        using var console = new ConsoleCapture();
        int port = FreePort.Next();
        using var tcpHolder = new TcpListener(IPAddress.Loopback, port);
        using var udpHolder = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        // The listener binds its port here and not in its constructor, whereas the UdpClient is
        // bound once built. Both must hold the port before the suite runs.
        tcpHolder.Start();
        using TransportSuite suite = name switch
        {
            "tcp" => new TcpNetworkTest { Port = port },
            "udp" => new UdpNetworkTest { Port = port },
            _ => new WSNetworkTest { Port = port },
        };

        // On the pool, so that the deadline also covers a suite that blocks before its first await.
        int exitCode = await Task.Run(() => Runner.Run([], [new(name, suite.RunAllTests)])).WaitAsync(Wait.Deadline);

        // A suite that hangs does not get this far: WaitAsync throws a TimeoutException at the
        // deadline.
        Assert.Equal(1, exitCode);
        Assert.StartsWith($"{name} failed: {reason}", console.Error);
    }
}
