using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Tickroom.Network;

namespace Tickroom.Resilience.Tests;

/// <summary>
/// Peers that know the connection key but never log in: some send all but the last byte of a login, the others leave
/// long messages half-sent. Each connects once or, if told to, comes back as a new connection whenever the server
/// drops it, until <see cref="Stop"/>. The caller's thread drives them all; the library runs no thread for them.
/// </summary>
internal sealed class LoginSiege : IDisposable
{
    /// <summary>How long a peer waits, hearing nothing, before it counts itself dropped.</summary>
    public const int SilenceMS = 3000;

    private const int HalfSentMessages = 8;
    private const int HalfSentBytes = 59_770;

    private static readonly byte[] AllButTheLastByte = [.. new byte[8], 24, 0, 0, 0, .. new byte[23]];

    private readonly List<Attacker> _attackers = [];
    private readonly int _port;
    private readonly bool _comesBack;
    private bool _isOver;

    public LoginSiege(int port, int stallers, int halfSenders, bool comesBack)
    {
        (_port, _comesBack) = (port, comesBack);
        for (int i = 0; i < stallers + halfSenders; i++)
        {
            _attackers.Add(new Attacker(this, isHalfSender: i >= stallers));
        }
    }

    /// <summary>Connections that the server accepted.</summary>
    public int Connections { get; private set; }

    /// <summary>Of those, the ones that it has ended.</summary>
    public int Dropped { get; private set; }

    public int StillOn => Connections - Dropped;

    public void Pump(uint deltaTimeMS) => _attackers.ForEach(attacker => attacker.Pump((int)deltaTimeMS));

    /// <summary>From now on, a peer that is dropped stays away, and one that has not connected yet does not try.</summary>
    public void Stop() => _isOver = true;

    public void Dispose() => _attackers.ForEach(attacker => attacker.Manager.Stop());

    private sealed class Attacker
    {
        private readonly LoginSiege _siege;
        private readonly bool _isHalfSender;
        private bool _isAway = true;
        private bool _hasBeenOn;

        public Attacker(LoginSiege siege, bool isHalfSender)
        {
            (_siege, _isHalfSender) = (siege, isHalfSender);
            var events = new EventBasedNetListener();
            events.PeerConnectedEvent += OnConnected;
            events.PeerDisconnectedEvent += (_, info) => OnDisconnected(info.Reason);
            Manager = new NetManager(events, isHalfSender ? new SecondHalfDropper() : null)
            {
                MtuOverride = UdpDefine.MTU_OVERRIDE,
                // The server drops a peer that has not logged in without a word: the silence after is all it hears.
                DisconnectTimeout = SilenceMS,
                IPv6Enabled = false,
            };
            Manager.StartInManualMode(0);
        }

        public NetManager Manager { get; }

        public void Pump(int deltaTimeMS)
        {
            if (_isAway && !_siege._isOver && (_siege._comesBack || !_hasBeenOn))
            {
                _isAway = false;
                Manager.Connect(new IPEndPoint(IPAddress.Loopback, _siege._port), UdpDefine.CONNECTION_KEY);
            }

            Manager.PollEvents();
            Manager.ManualUpdate(deltaTimeMS);
        }

        private void OnConnected(NetPeer peer)
        {
            _hasBeenOn = true;
            _siege.Connections++;
            if (!_isHalfSender)
            {
                peer.Send(AllButTheLastByte, DeliveryMethod.ReliableOrdered);
                return;
            }

            for (int i = 0; i < HalfSentMessages; i++)
            {
                peer.Send(new byte[HalfSentBytes], DeliveryMethod.ReliableUnordered);
            }
        }

        private void OnDisconnected(DisconnectReason reason)
        {
            // A connect that failed had not been counted.
            if (reason is not (DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected))
            {
                _siege.Dropped++;
            }

            _isAway = true;
        }
    }

    /// <summary>Never sends the second half of any long message, however often the library sends it again.</summary>
    private sealed class SecondHalfDropper() : PacketLayerBase(0)
    {
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(
            ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (length > 0 && HoldsSecondHalf(data.AsSpan(offset, length)))
            {
                length = 0;
            }
        }

        private static bool HoldsSecondHalf(ReadOnlySpan<byte> datagram)
        {
            if (!MergedPackets.IsMerged(datagram))
            {
                return IsSecondHalf(datagram);
            }

            var packets = new MergedPackets(datagram);
            while (packets.MoveNext())
            {
                if (IsSecondHalf(packets.Current))
                {
                    return true;
                }
            }

            return false;
        }

        // After the channel's four bytes come the message's ID, the piece's number and the number of pieces.
        private static bool IsSecondHalf(ReadOnlySpan<byte> packet) =>
            MergedPackets.IsPiece(packet) && packet.Length >= 10
            && BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]) >= BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]) / 2;
    }
}
