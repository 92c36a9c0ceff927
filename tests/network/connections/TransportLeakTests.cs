/*
 * Checks on Linux that connecting and disposing each kind of transport leaves no socket or thread
 * behind. Each entry of Lifetimes runs one full life of its transport and stores the used objects
 * in the list it is given. The test runs the entry once, takes SocketsAndThreads as the baseline,
 * runs it eight more times and waits until nothing outside the baseline remains.
 */
using System.Net;

namespace Tickroom.Network.Tests;

public sealed class TransportLeakTests
{
    private static readonly Dictionary<string, Func<List<object>, Task>> Lifetimes = new()
    {
        ["tcp"] = kept => UseInterfaces(Transport.Tcp, kept),
        ["udp"] = kept => UseInterfaces(Transport.Udp, kept),
        ["threaded udp"] = UseThreadedUdp,
        ["websocket"] = UseWebSocket,
        ["lobby link"] = UseLobbyLink,
        ["rpc"] = UseRpc,
    };

    public static TheoryData<string> Names => [.. Lifetimes.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Connecting_and_disposing_leaves_no_threads_or_sockets(string transport)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var log = new LogCapture();

        // Kept reachable, so that no finalizer can close what Dispose forgot.
        List<object> kept = [];
        // A first run creates whatever the process keeps after first use, which would otherwise
        // look like a leak.
        await Lifetimes[transport](kept);
        HashSet<string> before = SocketsAndThreads();

        for (int round = 0; round < 8; round++)
        {
            await Lifetimes[transport](kept);
        }

        // Polled, as a thread may end a little after Dispose returns. A subset suffices: baseline
        // entries may vanish, but a leaked socket has a new name and fails the wait.
        Wait.Until(() => SocketsAndThreads().IsSubsetOf(before));
        GC.KeepAlive(kept);
    }

    private static Task UseInterfaces(Transport transport, List<object> kept)
    {
        using var server = new Served(transport);
        using INetListener unbound = Served.NewListener(transport, server.Port);
        // The server already listens on this port, so this covers a listener whose start meets a
        // taken port.
        unbound.StartListening();
        server.NewClient().Connect(Served.Host, FreePort.Next(), 0);
        server.Connect().Client.Disconnect();
        server.Connect().Peer.Connection.Disconnect();
        // The last connection is still open here, which leaves closing it to the disposal at the
        // end of the method.
        kept.AddRange(server, unbound, server.Connect());
        return Task.CompletedTask;
    }

    private static Task UseThreadedUdp(List<object> kept)
    {
        using var listener = new UdpListener(0, IPAddress.Loopback);
        using var client = new UdpConnection();
        listener.StartListening();
        Assert.True(client.Connect(Served.Host, listener.Port, Served.DeadlineMs));
        client.Disconnect();
        Assert.True(client.Connect(Served.Host, listener.Port, Served.DeadlineMs));
        kept.AddRange(listener, client);
        return Task.CompletedTask;
    }

    private static async Task UseWebSocket(List<object> kept)
    {
        using var server = new ServedWebSocket();
        await (await server.Connect()).Client.DisconnectAsync();
        (await server.Connect()).Client.Dispose();
        (await server.Connect()).Peer.Connection.Disconnect();
        kept.AddRange(server, await server.Connect());
    }

    private static Task UseLobbyLink(List<object> kept)
    {
        using var server = new ScriptedTcpServer();
        // Only the second port has a server made for it, so a failed and a successful connect both
        // run, and the last connecter kept is the one closed below.
        foreach (int port in (int[])[FreePort.Next(), server.Port])
        {
            var connecter = TCPConnecter.CreateConnection(Served.Host, port);
            connecter.ConnectToServer();
            Wait.Until(() => !connecter.IsConnecting);
            kept.Add(connecter);
        }

        ((TCPConnecter)kept[^1]).Close("done");
        return Task.CompletedTask;
    }

    private static async Task UseRpc(List<object> kept)
    {
        using var server = new ScriptedTcpServer();
        var client = new InternalRPCClientImpl();
        // Record.ExceptionAsync catches the expected failure, so that the same client can go on to
        // connect to the real server.
        kept.Add(await Record.ExceptionAsync(() => client.ConnectAsync(Served.Host, (ushort)FreePort.Next())));
        kept.Add(await client.ConnectAsync(Served.Host, server.Port));
        client.Disconnect();
    }

    /// <summary>The process's sockets, and its threads other than the runtime's, which come and go.</summary>
    private static HashSet<string> SocketsAndThreads()
    {
        HashSet<string> found = [];
        // Link targets have the form socket:[inode], so a new socket differs even when it reuses
        // an old descriptor number.
        Collect("/proc/self/fd", fd => new FileInfo(fd).LinkTarget is { } to && to.StartsWith("socket") ? to : null);
        Collect("/proc/self/task", path => File.ReadAllText($"{path}/comm").StartsWith(".NET") ? null : path);
        return found;

        void Collect(string folder, Func<string, string?> identify)
        {
            foreach (string path in Directory.GetFileSystemEntries(folder))
            {
                try
                {
                    found.Add(identify(path) ?? "");
                }
                catch (IOException)
                {
                    // Gone since the listing.
                }
            }
        }
    }
}
