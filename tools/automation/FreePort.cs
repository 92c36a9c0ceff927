using System.Net;
using System.Net.Sockets;

namespace Tickroom.Automation;

/// <summary>Ports for servers that must be told their number before they start.</summary>
public static class FreePort
{
    // Below the ephemeral range, so that no client socket takes the port between the probe and its use.
    private const int First = 15000;
    private const int Count = 17000;

    private static int _next = Random.Shared.Next(Count);

    /// <summary>A port that is free for both TCP and UDP and that this process has not been given before.</summary>
    public static int Next()
    {
        while (true)
        {
            int port = First + (Interlocked.Increment(ref _next) % Count);
            if (CanBind(SocketType.Stream, port) && CanBind(SocketType.Dgram, port))
            {
                return port;
            }
        }
    }

    private static bool CanBind(SocketType type, int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
