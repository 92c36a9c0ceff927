using System.Net;
using System.Net.Sockets;

namespace Tickroom.SelfCheck;

/// <summary>A suite as the runner knows it: its command-line name, and a run that throws when it fails.</summary>
/// <param name="Ports">The fixed ports that the suite listens on, if any.</param>
internal sealed record Suite(string Name, Func<Task> Run, params SuitePort[] Ports)
{
    /// <summary>A suite that reports its groups itself, and whose entry point returns an exit code.</summary>
    public static Suite OfGroups(string name, Func<int> main) => new(name, () =>
    {
        Check.That(main() == 0, "not every group passed");
        return Task.CompletedTask;
    });
}

/// <summary>A fixed port on loopback that a transport suite listens on.</summary>
internal sealed record SuitePort(ProtocolType Protocol, int Port)
{
    /// <summary>Whether something else holds the port now, as a listener of the suite would find it.</summary>
    public bool IsTaken()
    {
        bool udp = Protocol == ProtocolType.Udp;
        using var socket = new Socket(
            AddressFamily.InterNetwork, udp ? SocketType.Dgram : SocketType.Stream, Protocol);
        try
        {
            // A UDP listener takes every address, and the others loopback; either way a holder of one refuses both.
            socket.Bind(new IPEndPoint(udp ? IPAddress.Any : IPAddress.Loopback, Port));
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public override string ToString() => $"{(Protocol == ProtocolType.Udp ? "UDP" : "TCP")} port {Port}";
}
