using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>The library's manager with the settings of <see cref="UdpDefine"/>.</summary>
internal sealed class UdpManager : NetManager
{
    private const int FragmentBytes = UdpDefine.MTU_OVERRIDE - NetConstants.FragmentedHeaderTotalSize;

    // The library takes a lost ping or answer for a round trip of the whole interval, and waits a little over twice its
    // average round trip before it sends a packet again. At its default of a second, a link that loses a fifth of all
    // datagrams thus waits most of a second for each resend, and an ordered channel stalls for seconds behind a packet
    // lost a few times over. A quarter of a second costs a few bytes more a second on each peer.
    private const int PingIntervalMs = 250;

    // Thousands of peers each have a packet in flight; the library's default keeps 1,000 and allocates the rest anew.
    private const int ServerPacketPoolSize = 16384;

    // A lost notice leaves the peer to its time-out; three of nine bytes each are still fewer than it sent.
    private const int NoticeCopies = 3;

    static UdpManager() => NetDebug.Logger = new UdpLibraryLog();

    public UdpManager(EventBasedNetListener events, PacketLayerBase? layer = null)
        : base(events, layer)
    {
        UpdateTime = UdpDefine.UPDATE_TIME;
        DisconnectTimeout = UdpDefine.DISCONNECT_TIMEOUT;
        ReconnectDelay = UdpDefine.RECONNECT_DELAY;
        MaxConnectAttempts = UdpDefine.MAX_CONNECT_ATTEMPTS;
        PingInterval = PingIntervalMs;
        MtuOverride = UdpDefine.MTU_OVERRIDE;
        MaxFragmentsCount = ushort.CreateSaturating(((UdpDefine.MaxMessageBytes - 1) / FragmentBytes) + 1);
        AutoRecycle = true;
    }

    /// <summary>For many peers. The events are raised on the library's own threads, with no polling.</summary>
    public static UdpManager ForServer(EventBasedNetListener events, PacketLayerBase? layer = null) => new(events, layer)
    {
        UnsyncedEvents = true,
        PacketPoolSize = ServerPacketPoolSize,

        // Spares a system call for each packet: the one receive thread is what limits the number of peers.
        UseNativeSockets = true,
    };

    /// <summary>The bytes of a buffer, as a message that the library can carry.</summary>
    public static ReadOnlySpan<byte> MessageOf(GSBuffer buffer)
    {
        // The receiver takes an empty message for the end of its packet and loses the messages packed behind it.
        ArgumentOutOfRangeException.ThrowIfZero(buffer.length);
        return buffer.Memory.Span;
    }

    /// <summary>
    /// Tells the peer, <see cref="NoticeCopies"/> times in a row, what the library's own disconnect would tell it, then
    /// ends it at once. That disconnect would send the notice again every 300 ms, and answer the peer's pings, for as
    /// long as the peer goes on sending.
    /// </summary>
    /// <param name="notice">The notice, from <see cref="PacketGate.NoticeOf"/>; this manager's layer has to be that gate.</param>
    public void DisconnectPeerWithNotice(NetPeer peer, byte[] notice)
    {
        PacketGate.SendAsNotice(notice, () =>
        {
            for (int i = 0; i < NoticeCopies; i++)
            {
                SendUnconnectedMessage(notice.AsSpan(1), peer);
            }
        });
        DisconnectPeerForce(peer);
    }

    /// <param name="address">An IPv4 address, or null for every local address of both families.</param>
    public bool Bind(IPAddress? address, int port)
    {
        IPv6Enabled = address is null;
        if (Start(address ?? IPAddress.Any, IPAddress.IPv6Any, port))
        {
            return true;
        }

        // The library leaves the socket that it could not bind to the finalizer.
        _udpSocketv4?.Dispose();
        return false;
    }
}
