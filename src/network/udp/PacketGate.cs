using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using LiteNetLib.Layers;
using static Tickroom.Network.MergedPackets;

namespace Tickroom.Network;

/// <summary>
/// Keeps the library from holding packets for peers that have not been admitted yet: the pieces of long messages,
/// which it would keep until the message is whole, and ordered packets that come before their turn, which it would
/// keep until the gap is filled. A peer that never does either could hold that memory for as long as it stays. What is
/// dropped counts as lost, so it is sent again and gets through in its turn, or once the peer is admitted. Runs on the
/// library's receive thread, for every datagram: it allocates nothing and takes no lock.
/// </summary>
internal sealed class PacketGate() : PacketLayerBase(0)
{
    // The packets of a channel carry their sequence in bytes 1 and 2 and their channel in byte 3.
    private const byte Channeled = 1;
    private const byte ReliableMerged = 2;
    private const int ChannelHeaderBytes = 4;
    private const byte ReliableOrderedChannel = 2;
    private const int MaxSequence = 32768;
    private const int ConnectionNumberShift = 5;
    private const int ConnectionNumberMask = 3;
    private const byte ConnectAccept = 7;
    private const int ConnectAcceptBytes = 15;
    private const int ConnectAcceptNumberAt = 9;
    private const byte Disconnect = 8;
    private const byte UnconnectedMessage = 9;

    // The first byte of the notice that this thread is sending as an unconnected message; 0 while it sends none.
    [ThreadStatic]
    private static byte t_noticeHeader;

    private readonly ConcurrentDictionary<IPEndPoint, Entry> _entries = new(AddressAndPort.Instance);

    // The entries that still await admission; while there are none, a datagram without pieces costs no look-up.
    private int _expected;

    /// <summary>Off, nobody is held back.</summary>
    public volatile bool IsOn;

    /// <summary>
    /// Starts to follow a peer that is being accepted: until the library has sent it its connection's number, its ordered
    /// packets all wait.
    /// </summary>
    public Entry Expect(IPEndPoint endPoint)
    {
        var entry = new Entry();
        Interlocked.Increment(ref _expected);
        if (_entries.TryGetValue(endPoint, out Entry? old))
        {
            Withdraw(endPoint, old);
        }

        _entries[endPoint] = entry;
        return entry;
    }

    public void Admit(IPEndPoint peer)
    {
        if (_entries.TryGetValue(peer, out Entry? entry))
        {
            if (ReferenceEquals(entry.Peer, peer) && !entry.IsAdmitted)
            {
                entry.IsAdmitted = true;
                Interlocked.Decrement(ref _expected);
                return;
            }

            Withdraw(peer, entry);
        }

        Entry admitted = new() { IsAdmitted = true };
        admitted.Accepted(peer);
        _entries[peer] = admitted;
    }

    /// <summary>Forgets the peer, but not a newer one from the same end point.</summary>
    public void Forget(IPEndPoint peer)
    {
        if (_entries.TryGetValue(peer, out Entry? entry) && ReferenceEquals(entry.Peer, peer))
        {
            Withdraw(peer, entry);
        }
    }

    /// <summary>Forgets an entry whose peer was never made.</summary>
    public void Withdraw(IPEndPoint endPoint, Entry entry)
    {
        if (_entries.TryRemove(new KeyValuePair<IPEndPoint, Entry>(endPoint, entry)) && !entry.IsAdmitted)
        {
            Interlocked.Decrement(ref _expected);
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!IsOn || length == 0)
        {
            return;
        }

        Span<byte> datagram = data.AsSpan(0, length);
        if (Volatile.Read(ref _expected) > 0 && _entries.TryGetValue(endPoint, out Entry? entry))
        {
            if (!entry.IsAdmitted)
            {
                length = entry.Filter(datagram);
            }

            return;
        }

        // The look-up comes last: most datagrams of an admitted peer are merged, and hold acknowledgements, not pieces.
        if (HoldsPieces(datagram) && !(_entries.TryGetValue(endPoint, out Entry? known) && known.IsAdmitted))
        {
            length = IsPiece(datagram) ? 0 : WithoutPieces(datagram);
        }
    }

    /// <summary>
    /// The library's disconnect notice for the peer's connection, made from the accept that it was sent; null for a peer
    /// that this gate has not followed since before its accept.
    /// </summary>
    public byte[]? NoticeOf(IPEndPoint peer) =>
        _entries.TryGetValue(peer, out Entry? entry) && ReferenceEquals(entry.Peer, peer) ? entry.Notice : null;

    /// <summary>
    /// Has the unconnected messages that <paramref name="send"/> sends go out with the first byte of
    /// <paramref name="notice"/> in place of theirs: so a message of the notice's other bytes is the notice.
    /// </summary>
    public static void SendAsNotice(byte[] notice, Action send)
    {
        t_noticeHeader = notice[0];
        try
        {
            send();
        }
        finally
        {
            t_noticeHeader = 0;
        }
    }

    /// <summary>
    /// Learns a connection's number and connect time from the accept that the library sends, on the thread that
    /// accepts, and puts the header on a notice.
    /// </summary>
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (t_noticeHeader != 0 && (data[offset] & PropertyMask) == UnconnectedMessage)
        {
            data[offset] = t_noticeHeader;
        }
        else if (length == ConnectAcceptBytes && (data[offset] & PropertyMask) == ConnectAccept
            && Volatile.Read(ref _expected) > 0 && _entries.TryGetValue(endPoint, out Entry? entry))
        {
            entry.Numbered(data.AsSpan(offset, length));
        }
    }

    /// <summary>
    /// Takes the pieces out of a merged datagram, in place, and returns the length of what is left: 0 for nothing. The
    /// rest has to stay, since a login merged with a piece would otherwise be lost each time it is sent again.
    /// </summary>
    internal static int WithoutPieces(Span<byte> merged) => Keep(merged, static (_, packet) => !IsHeldBack(packet), null);

    /// <summary>
    /// Whether the datagram is a piece or a merged one with a piece in it. A size that runs past the end counts as one:
    /// what it would cover is not this datagram's.
    /// </summary>
    internal static bool HoldsPieces(ReadOnlySpan<byte> datagram)
    {
        if (IsPiece(datagram))
        {
            return true;
        }

        if (!IsMerged(datagram))
        {
            return false;
        }

        var packets = new MergedPackets(datagram);
        while (packets.MoveNext())
        {
            if (IsHeldBack(packets.Current))
            {
                return true;
            }
        }

        return packets.Overruns;
    }

    // A piece, or a merged datagram that may hold some: a merge within a merge has no honest sender.
    private static bool IsHeldBack(ReadOnlySpan<byte> packet) => IsPiece(packet) || IsMerged(packet);

    /// <summary>Keeps, in place, the packets of a merged datagram that pass; the length left, or 0 for nothing.</summary>
    private static int Keep(Span<byte> merged, Func<Entry?, ReadOnlySpan<byte>, bool> passes, Entry? entry)
    {
        int kept = 1;
        var packets = new MergedPackets(merged);
        while (packets.MoveNext())
        {
            if (passes(entry, packets.Current))
            {
                merged[packets.Start..packets.End].CopyTo(merged[kept..]);
                kept += packets.End - packets.Start;
            }
        }

        return kept > 1 ? kept : 0;
    }

    /// <summary>
    /// A peer on its way to admission. Its fields belong to the receive thread of its end point's address family,
    /// except <see cref="IsAdmitted"/>.
    /// </summary>
    internal sealed class Entry
    {
        private const int NoConnection = -1;

        private int _connectionNumber = NoConnection;
        private int _next;

        public IPEndPoint? Peer { get; private set; }

        public volatile bool IsAdmitted;

        public void Accepted(IPEndPoint peer) => Peer = peer;

        /// <summary>What the library sends to end this connection: its number, then the connect time.</summary>
        public byte[]? Notice { get; private set; }

        /// <summary>
        /// From now on, the ordered packets of this connection pass in their turn. An accept sent again, for a repeated
        /// request, is this connection's too: the notice is made from the first, so a repeat allocates nothing.
        /// </summary>
        public void Numbered(ReadOnlySpan<byte> accept)
        {
            byte number = accept[ConnectAcceptNumberAt];
            Notice ??= [(byte)(Disconnect | (number << ConnectionNumberShift)), .. accept[1..ConnectAcceptNumberAt]];
            Volatile.Write(ref _connectionNumber, number);
        }

        /// <summary>The length of what passes of the datagram, kept in place; 0 for nothing.</summary>
        public int Filter(Span<byte> datagram)
        {
            if (!IsMerged(datagram))
            {
                return Passes(this, datagram) ? datagram.Length : 0;
            }

            return Keep(datagram, static (entry, packet) => !IsMerged(packet) && Passes(entry!, packet), this);
        }

        private static bool Passes(Entry entry, ReadOnlySpan<byte> packet)
        {
            if (IsPiece(packet))
            {
                return false;
            }

            int property = packet[0] & PropertyMask;
            if (property is not (Channeled or ReliableMerged) || packet.Length < ChannelHeaderBytes
                || packet[3] != ReliableOrderedChannel)
            {
                return true;
            }

            int number = Volatile.Read(ref entry._connectionNumber);
            if (number == NoConnection)
            {
                return false;
            }

            // Another connection's, or no sequence at all: the library drops it without keeping it.
            int sequence = BinaryPrimitives.ReadUInt16LittleEndian(packet[1..]);
            if (((packet[0] >> ConnectionNumberShift) & ConnectionNumberMask) != number || sequence >= MaxSequence)
            {
                return true;
            }

            // Behind its turn, it is only acknowledged again.
            int ahead = ((sequence - entry._next + MaxSequence + (MaxSequence / 2)) % MaxSequence) - (MaxSequence / 2);
            if (ahead == 0)
            {
                entry._next = (entry._next + 1) % MaxSequence;
            }

            return ahead <= 0;
        }
    }

    /// <summary>The library may hand over an end point of its own type, whose hash is not the address's.</summary>
    private sealed class AddressAndPort : IEqualityComparer<IPEndPoint>
    {
        public static readonly AddressAndPort Instance = new();

        public bool Equals(IPEndPoint? x, IPEndPoint? y) =>
            ReferenceEquals(x, y) || (x is not null && y is not null && x.Port == y.Port && x.Address.Equals(y.Address));

        public int GetHashCode([DisallowNull] IPEndPoint obj) => HashCode.Combine(obj.Address, obj.Port);
    }
}
