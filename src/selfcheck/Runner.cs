/*
 * Main sets up console logging and hands the suite table to Run, which picks suites by the
 * arguments and awaits them one at a time in table order. A suite fails by throwing: Run reports
 * that on standard error and goes on to the next, so one run shows the failures of all chosen
 * suites.
 */
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.SelfCheck;

/// <summary>Runs the named suite, or all of them. Exits with 1 when any fails and with 2 on an unknown name.</summary>
internal static class Runner
{
    private static readonly Suite[] Suites =
    [
        Suite.OfGroups("bitstream", BitStreamTest.Main),
        Suite.OfGroups("bytestream", ByteStreamTest.Main),
        Suite.OfGroups("codec", StructBSCodecTest.Main),
        new("tcp", TcpNetworkTest.Main, [.. TcpNetworkTest.Ports.Select(port => new SuitePort(ProtocolType.Tcp, port))]),
        new("udp", UdpNetworkTest.Main, new SuitePort(ProtocolType.Udp, UdpNetworkTest.PORT)),
        new("websocket", RunWebSocketSuite, new SuitePort(ProtocolType.Tcp, WSNetworkTest.TEST_PORT)),
    ];

    public static async Task<int> Run(string[] args, Suite[] suites)
    {
        // The arguments must be exactly one name, in the same case: "tcp" picks one suite, while
        // "tcp udp" or "TCP" picks none and ends in the usage line.
        Suite[] chosen = [.. suites.Where(suite => args.Length == 0 || args.SequenceEqual([suite.Name]))];
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine($"usage: selfcheck [{string.Join('|', suites.Select(suite => suite.Name))}]");
            return 2;
        }

        int exitCode = 0;
        foreach (Suite suite in chosen)
        {
            try
            {
                await suite.Run();
            }
            catch (Exception error)
            {
                // Looked for once the suite has closed its own listeners.
                if (suite.Ports.FirstOrDefault(port => port.IsTaken()) is { } taken)
                {
                    Console.Error.WriteLine($"{suite.Name} failed: {error.Message}, as {taken} is taken; another "
                        + "run of the self-checks may hold it");
                }
                else
                {
                    // A failed check explains itself by its message; any other exception is
                    // printed whole, with its type and stack trace.
                    object details = error is CheckFailedException ? error.Message : error;
                    Console.Error.WriteLine($"{suite.Name} failed: {details}");
                }

                exitCode = 1;
            }
        }

        return exitCode;
    }

    private static async Task RunWebSocketSuite()
    {
        using var suite = new WSNetworkTest();
        // Awaited here, not returned as a task, since the suite would otherwise be disposed while
        // still running.
        await suite.RunAllTests();
    }

    private static Task<int> Main(string[] args)
    {
        Debug.InitDebug(Debug.LogToConsole, Debug.LogToConsole, "selfcheck", "console");
        return Run(args, Suites);
    }
}
