using System.Net;
using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Sample.Backend;

/// <summary>One connection to the lobby, and the guest who is logged in on it. The lobby's lock guards it.</summary>
internal sealed class LobbySession(INetListenerConnection connection, IGMessageManager codec, LogLimiter log)
{
    private const int MaxReceiveBytes = 128 * 1024;

    public PacketCutter Cutter { get; } = PacketCutter.ForServer(codec, MaxReceiveBytes);

    /// <summary>Given in the handshake. It is also the token of the guest's room logins.</summary>
    public string? Key { get; set; }

    /// <summary>0 before the login.</summary>
    public ulong UserID { get; set; }

    public string Name { get; set; } = "";

    /// <summary>A bot that takes a seat only in a room that someone else has asked for.</summary>
    public bool IsFiller { get; set; }

    /// <summary>The room that holds this guest, from the making of a match until the server lets go; else 0.</summary>
    public uint RoomID { get; set; }

    public long QueuedAt { get; set; }

    public void Send(uint messageID, object record) => Send(codec.EncodeMessage(messageID, record));

    public void Send(Packet packet) => Send(packet.EncodePacket());

    /// <summary>The client's address, which the server's log limiter tells apart.</summary>
    public IPAddress Address { get; } = connection.RemoteEndPoint.Address;

    /// <summary>Whether a line about this client may be written now, within its address's share and the ceiling.</summary>
    public Func<bool> TakeLine { get; } = LineGate(log, connection.RemoteEndPoint.Address);

    public void Close() => connection.Disconnect();

    private static Func<bool> LineGate(LogLimiter log, IPAddress address) => () => log.TryTake(address);

    private void Send(byte[]? bytes)
    {
        if (bytes is not null && connection.IsConnected)
        {
            connection.Send(new GSBuffer(bytes, 0, bytes.Length));
        }
    }
}
