using System.Net.Sockets;

namespace Tickroom.Network;

internal static class SocketExtensions
{
    /// <summary>
    /// Wakes a pending read and lets the bytes already written reach the peer. Disposing a socket under a pending read
    /// without this resets the connection.
    /// </summary>
    public static void EndBothWays(this Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // The peer has reset the connection already.
        }
    }
}
