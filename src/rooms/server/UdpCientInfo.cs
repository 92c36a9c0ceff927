using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>The server's record of one accepted connection. It belongs to the UDP poll thread.</summary>
public class UdpCientInfo
{
    internal const int DefaultMaxReceiveBytes = 1024 * 1024;

    // Enough for the login and for ordinary commands, since a process holds thousands of these.
    private const int IdleReceiveBytes = 256;

    /// <summary>The bytes that do not make a whole login record or envelope yet.</summary>
    public readonly ReceiveBuffer ReceiveBuffer = new(DefaultMaxReceiveBytes, IdleReceiveBytes);

    public INetListenerConnection? Client;

    /// <summary>Whole seconds of <see cref="Game.GSTime.Now"/> when the connection was accepted.</summary>
    public uint ConnectedTime;

    /// <summary>Who logged in here; null before that, and once the user has logged in on another connection.</summary>
    public PeerGameUserInfo? BindUser;

    /// <summary>The room that gets this connection's bytes.</summary>
    public PeerGameRoom? Room;

    public Action<byte[]>? MessageHandler;
    public Action? DisconnectedHandler;

    // Guarded by the server's list of pending logins; the ticket tells one use of this record from the next.
    internal bool AwaitsLogin;
    internal int LoginTicket;
    internal long LoginDeadline;
    internal System.Net.IPEndPoint? LoginFrom;

    // Whether the room counted the bound user as disconnected when its set of such users had this version.
    internal bool KnowsShutOut;
    internal bool IsShutOut;
    internal int ShutOutVersion;

    /// <summary>The number of collected bytes.</summary>
    public uint ReceiveBufferOffset => (uint)ReceiveBuffer.Count;

    /// <summary>The disconnect takes a moment; what still arrives until then is ignored.</summary>
    internal bool IsKicked { get; set; }

    /// <summary>Whether the connection gets its user's sends. Guarded by the lock of <see cref="Connections"/>.</summary>
    internal bool IsAdmitted { get; set; }

    /// <summary>The server's table of connections, which binds, supersedes and kicks this one.</summary>
    internal UserConnections? Connections { get; set; }

    /// <summary>Unsubscribes from the connection and forgets everything.</summary>
    public void Reset()
    {
        if (Client is not null)
        {
            Client.OnMessageReceived -= MessageHandler;
            Client.OnDisconnected -= DisconnectedHandler;
        }

        Client = null;
        ConnectedTime = 0;
        BindUser = null;
        Room = null;
        MessageHandler = null;
        DisconnectedHandler = null;
        IsKicked = false;
        IsAdmitted = false;
        KnowsShutOut = false;
        ReceiveBuffer.Clear();
    }

    /// <summary>Where the connection comes from, for the lines it causes.</summary>
    internal System.Net.IPAddress? Source => Client?.RemoteEndPoint.Address;

    /// <summary>Adds received bytes; false, with the client kicked, when that would exceed the bound.</summary>
    internal bool TryCollect(byte[] data, LogLimiter log)
    {
        if (ReceiveBuffer.TryAppend(data))
        {
            return true;
        }

        log.LogError(Source, $"PeerGameServer {Client?.RemoteEndPoint} uid:{BindUser?.UserId ?? 0} " +
            $"receive buffer exceeds {ReceiveBuffer.MaxBytes} bytes, kick user");
        Kick();
        return false;
    }

    /// <inheritdoc cref="UserConnections.Kick"/>
    internal void Kick() => Connections!.Kick(this);
}
