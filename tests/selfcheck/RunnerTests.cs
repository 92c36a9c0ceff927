/*
 * Checks the exit code and the console text of Runner.Run for suites that pass, fail or are not
 * found. Scripted supplies groups with a known outcome, and the port tests pair a suite that
 * throws with ports that a socket still holds or has just released. ConsoleCapture collects the
 * text with plain \n line ends, which the literal comparisons need.
 */
using System.Net;
using System.Net.Sockets;

namespace Tickroom.SelfCheck.Tests;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// Each lambda builds its own Scripted, so the tests that share this array share nothing from a
    /// run.
    /// </summary>
    private static readonly Suite[] Suites =
    [
        Suite.OfGroups("bad", () => new Scripted(("One", Fail), ("Two", Pass)).RunAllTests()),
        Suite.OfGroups("good", () => new Scripted(("Three", Pass)).RunAllTests()),
    ];

    private readonly ConsoleCapture _console = new();

    public void Dispose() => _console.Dispose();

    [Theory]
    [InlineData("good", 0)]
    [InlineData("bad", 1)]
    [InlineData("unknown", 2)]
    public async Task Exit_code_tells_how_the_named_suite_went(string name, int exitCode) =>
        Assert.Equal(exitCode, await Runner.Run([name], Suites));

    [Fact]
    public async Task Failed_group_is_reported_and_stops_neither_its_suite_nor_the_next()
    {
        // No names means the whole array: the bad suite runs first and makes the exit code 1, yet
        // the good one still follows.
        Assert.Equal(1, await Runner.Run([], Suites));

        string output = _console.Out;
        Assert.StartsWith("=== Starting Toy Tests ===\n\n[One] FAILED\nError Details: no\nError StackTrace: ", output);
        Assert.Contains("\n[Two] PASSED\n\n=== All Toy Tests Completed ===\n", output);
        Assert.Contains("[Three] PASSED", output);
    }

    [Theory]
    [InlineData(ProtocolType.Udp)]
    [InlineData(ProtocolType.Tcp)]
    public async Task Failure_with_a_taken_port_names_the_port_in_one_line(ProtocolType protocol)
    {
        bool udp = protocol == ProtocolType.Udp;
        using var holder = new Socket(AddressFamily.InterNetwork, udp ? SocketType.Dgram : SocketType.Stream, protocol);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        if (!udp)
        {
            holder.Listen();
        }

        int taken = ((IPEndPoint)holder.LocalEndPoint!).Port;
        // Asked for while the holder is bound, so the two numbers differ. The suite lists the free
        // port first, and the message must still name the taken one.
        int freed = FreePortOf(protocol);
        var suite = new Suite("held", () => throw new InvalidOperationException("Assertion failed: Connection failed"),
            new SuitePort(protocol, freed), new SuitePort(protocol, taken));

        Assert.Equal(1, await Runner.Run([], [suite]));

        string kind = udp ? "UDP" : "TCP";
        Assert.Equal(
            $"held failed: Assertion failed: Connection failed, as {kind} port {taken} is taken; another run of the "
            + "self-checks may hold it\n",
            _console.Error);
    }

    [Fact]
    public async Task Failure_with_its_ports_free_keeps_its_details()
    {
        var suite = new Suite("free", () => throw new InvalidOperationException("broken"),
            new SuitePort(ProtocolType.Udp, FreePortOf(ProtocolType.Udp)));

        Assert.Equal(1, await Runner.Run([], [suite]));

        // Free ports explain nothing, so the exception keeps its type and stack trace. The
        // comparison stops where the trace begins to vary.
        Assert.StartsWith("free failed: System.InvalidOperationException: broken\n   at ", _console.Error);
    }

    /// <summary>
    /// Port 0 lets the system choose. The socket closes on return, which leaves the number free but
    /// not reserved.
    /// </summary>
    private static int FreePortOf(ProtocolType protocol)
    {
        using var socket = new Socket(
            AddressFamily.InterNetwork, protocol == ProtocolType.Udp ? SocketType.Dgram : SocketType.Stream, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static void Pass() => Check.That(true, "yes");

    private static void Fail() => Check.That(false, "no");

    private sealed class Scripted(params (string, Action)[] groups) : ConsoleSuite("Toy")
    {
        protected override (string, Action)[] Groups => groups;
    }
}
