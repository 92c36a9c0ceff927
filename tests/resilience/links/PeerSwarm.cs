using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Tickroom.Network;

namespace Tickroom.Resilience.Tests;

/// <summary>
/// Peers that know the connection key and use it against the sum of the server's bounds, each on a socket of its own
/// from a given local address. The caller's thread drives them all; the library runs no thread for them.
/// </summary>
internal sealed class PeerSwarm : IDisposable
{
    private const int OutOfOrderMessages = 64;
    private const int RenewMS = 4000;
    private const int HalfSentMessages = 64;
    private const int HalfSentBytes = 60_000;

    private readonly List<Member> _members = [];
    private readonly IPEndPoint _server;

    public PeerSwarm(int port, int count, Kind kind, Func<int, IPAddress> from, byte[]? login = null)
    {
        _server = new IPEndPoint(IPAddress.Loopback, port);
        for (int i = 0; i < count; i++)
        {
            _members.Add(new Member(this, kind, from(i), login));
        }
    }

    public enum Kind
    {
        /// <summary>Never sends its first message, so the 63 after it come ahead of their turn; stays on for ever.</summary>
        OutOfOrder,

        /// <summary>Renews its connection request every four seconds, from the same port, and says nothing.</summary>
        Renewing,

        /// <summary>The same, each time from a new port, so that each request is a new end point with a wait of its own.</summary>
        RenewingFromNewPorts,

        /// <summary>Sends a login, and at once renews its connection to send it again.</summary>
        Login,

        /// <summary>Logs in once, then leaves long messages half sent.</summary>
        LoginAndHalfSend,
    }

    /// <summary>Connections that the server accepted.</summary>
    public int Connections { get; private set; }

    /// <summary>Disconnect notices that the server sent to members.</summary>
    public int Farewells { get; private set; }

    /// <summary>How many of the members may have connected by now.</summary>
    public int Released { get; set; } = int.MaxValue;

    public void Pump(uint deltaTimeMS)
    {
        int started = 0;
        foreach (Member member in _members)
        {
            member.Pump((int)deltaTimeMS, ref started, Released);
        }
    }

    public void Dispose() => _members.ForEach(member => member.Manager.Stop());

    private sealed class Member
    {
        private readonly IPAddress _from;
        private readonly PeerSwarm _swarm;
        private readonly Kind _kind;
        private readonly byte[]? _login;
        private readonly Shaper _shaper;
        private NetPeer? _peer;
        private int _sinceRequest;

        public Member(PeerSwarm swarm, Kind kind, IPAddress from, byte[]? login)
        {
            (_swarm, _kind, _login, _from) = (swarm, kind, login, from);
            _shaper = new Shaper(kind);
            var events = new EventBasedNetListener();
            events.PeerConnectedEvent += OnConnected;
            events.PeerDisconnectedEvent += (_, info) =>
                _swarm.Farewells += info.Reason == DisconnectReason.RemoteConnectionClose ? 1 : 0;
            Manager = new NetManager(events, _shaper)
            {
                MtuOverride = UdpDefine.MTU_OVERRIDE,
                DisconnectTimeout = int.MaxValue,
                MaxConnectAttempts = int.MaxValue,
                IPv6Enabled = false,
            };
            Manager.StartInManualMode(from, IPAddress.IPv6Any, 0);
        }

        public NetManager Manager { get; }

        public void Pump(int deltaTimeMS, ref int started, int limit)
        {
            if (_peer is not null)
            {
                started++;
            }
            else if (started < limit)
            {
                started++;
                _peer = Manager.Connect(_swarm._server, UdpDefine.CONNECTION_KEY);
            }

            _sinceRequest += deltaTimeMS;
            if (_peer is not null && _kind is Kind.Renewing or Kind.RenewingFromNewPorts && _sinceRequest >= RenewMS)
            {
                Renew();
            }

            Manager.PollEvents();
            Manager.ManualUpdate(deltaTimeMS);
        }

        private void Renew()
        {
            _sinceRequest = 0;
            Manager.DisconnectPeerForce(_peer!);
            if (_kind is Kind.RenewingFromNewPorts)
            {
                Manager.Stop();
                Manager.StartInManualMode(_from, IPAddress.IPv6Any, 0);
            }

            _peer = Manager.Connect(_swarm._server, UdpDefine.CONNECTION_KEY);
        }

        private void OnConnected(NetPeer peer)
        {
            _swarm.Connections++;
            switch (_kind)
            {
                case Kind.OutOfOrder:
                    for (int i = 0; i < OutOfOrderMessages; i++)
                    {
                        peer.Send([1], DeliveryMethod.ReliableOrdered);
                    }

                    break;
                case Kind.Login:
                    peer.Send(_login!, DeliveryMethod.ReliableOrdered);
                    Manager.ManualUpdate(0);
                    Renew();
                    break;
                case Kind.LoginAndHalfSend:
                    peer.Send(_login!, DeliveryMethod.ReliableOrdered);
                    for (int i = 0; i < HalfSentMessages; i++)
                    {
                        peer.Send(new byte[HalfSentBytes], DeliveryMethod.ReliableOrdered);
                    }

                    break;
            }
        }
    }

    /// <summary>Keeps back the first ordered message, or the second half of every long one, however often it is sent again.</summary>
    private sealed class Shaper(Kind kind) : PacketLayerBase(0)
    {
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (kind is Kind.OutOfOrder or Kind.LoginAndHalfSend && length > 0)
            {
                length = Without(data.AsSpan(offset, length));
            }
        }

        private int Without(Span<byte> datagram)
        {
            if (!MergedPackets.IsMerged(datagram))
            {
                return IsKeptBack(datagram) ? 0 : datagram.Length;
            }

            int kept = 1;
            var packets = new MergedPackets(datagram);
            while (packets.MoveNext())
            {
                if (!IsKeptBack(packets.Current))
                {
                    datagram[packets.Start..packets.End].CopyTo(datagram[kept..]);
                    kept += packets.End - packets.Start;
                }
            }

            return kept > 1 ? kept : 0;
        }

        // The first ordered packet of the channel; or, after a piece's four bytes of channel, its message's ID, its
        // number and the number of pieces.
        private bool IsKeptBack(ReadOnlySpan<byte> packet) => kind == Kind.OutOfOrder
            ? (packet[0] & MergedPackets.PropertyMask) is 1 or 2 && packet.Length >= 4 && packet[3] == 2
                && BinaryPrimitives.ReadUInt16LittleEndian(packet[1..]) == 0
            : MergedPackets.IsPiece(packet) && packet.Length >= 10
                && BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]) >= BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]) / 2;
    }
}
