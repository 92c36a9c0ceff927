/*
 * Checks what a PacketGate lets through from a peer it has not admitted, by passing hand-written
 * datagrams to its static filter and to its inbound and outbound hooks. The low five bits of a
 * packet's first byte give its kind, the next two the connection number, and the top bit marks a
 * piece of a long message. A merged datagram starts with 0D, and each packet in it follows a
 * two-byte size, low byte first. The ordering tests call Expect and Accepted, then send an accept
 * out through the gate, which reads the connection number from it; Admit lifts the filtering.
 */
using System.Net;

namespace Tickroom.Network.Tests;

public sealed class PacketGateTests
{
    [Theory]
    [InlineData("0D 02 00 01 AA 03 00 81 BB CC", "0D 02 00 01 AA")] // a packet, then a piece
    [InlineData("0D 03 00 81 BB CC 02 00 03 DD", "0D 02 00 03 DD")] // a piece, then an acknowledgement
    [InlineData("0D 03 00 81 BB CC", "")] // nothing but a piece
    [InlineData("0D 04 00 0D 01 00 81 02 00 01 AA", "0D 02 00 01 AA")] // a merge within the merge
    [InlineData("0D 02 00 01 AA 09 00 81", "0D 02 00 01 AA")] // a size beyond the end
    public void A_merged_datagram_keeps_all_but_the_pieces(string datagram, string kept)
    {
        byte[] bytes = Hex.Parse(datagram);

        // The array is edited in place and the new length returned, so bytes beyond that length
        // mean nothing. In the nested case the inner merge holds one piece and nothing else, so
        // its whole entry goes, size included, and eleven bytes shrink to five.
        int length = PacketGate.WithoutPieces(bytes);

        Assert.Equal(Hex.Parse(kept), bytes[..length]);
    }

    [Theory]
    [InlineData("81 00 00 AA", false, "")] // a piece
    [InlineData("81 00 00 AA", true, "81 00 00 AA")]
    [InlineData("0D 02 00 01 AA 03 00 81 BB CC", false, "0D 02 00 01 AA")]
    [InlineData("0D 02 00 01 AA 03 00 81 BB CC", true, "0D 02 00 01 AA 03 00 81 BB CC")]
    [InlineData("0D 02 00 01 AA 02 00 03 DD", false, "0D 02 00 01 AA 02 00 03 DD")] // no piece in the merge
    [InlineData("0D 02 00 01 AA 09 00 01", false, "0D 02 00 01 AA")] // a size beyond the end
    [InlineData("01 00 00 AA", false, "01 00 00 AA")] // a whole message
    public void Only_a_peer_not_yet_admitted_loses_pieces(string datagram, bool isAdmitted, string passed)
    {
        var gate = new PacketGate { IsOn = true };
        IPEndPoint peer = new(IPAddress.Loopback, 4000);
        if (isAdmitted)
        {
            // An equal but separate end point is admitted here, so the gate has to find peers by
            // address and port and not by reference.
            gate.Admit(new IPEndPoint(IPAddress.Loopback, 4000));
        }

        byte[] bytes = Hex.Parse(datagram);
        int length = bytes.Length;
        gate.ProcessInboundPacket(ref peer, ref bytes, ref length);

        Assert.Equal(Hex.Parse(passed), bytes[..length]);
    }

    /// <summary>
    /// On connection 1, a first byte of 21 is followed by a two-byte sequence number and a channel.
    /// Sequence 1 on channel 2 is refused while 0 is still due; with 41 the same bytes belong to
    /// connection 2 and pass unjudged.
    /// </summary>
    [Theory]
    [InlineData("21 00 00 02 AA", true)] // the first, in its turn
    [InlineData("21 01 00 02 AA", false)] // ahead of its turn
    [InlineData("22 05 00 02 AA", false)] // merged within the channel, ahead of its turn
    [InlineData("21 01 00 00 AA", true)] // another channel, which keeps nothing out of turn
    [InlineData("41 01 00 02 AA", true)] // another connection's, which the library drops
    [InlineData("0D 05 00 21 01 00 02 AA 02 00 03 DD", "0D 02 00 03 DD")] // merged: the early one goes
    public void A_peer_not_yet_admitted_loses_what_comes_ahead_of_its_turn(string datagram, object passes)
    {
        (PacketGate gate, IPEndPoint peer) = Accepting(connectionNumber: 1);

        byte[] bytes = Hex.Parse(datagram);
        int length = Pass(gate, peer, bytes);

        // A bool stands for the whole datagram or nothing; a string gives what is left of a merge.
        string passed = passes as string ?? ((bool)passes ? datagram : "");
        Assert.Equal(Hex.Parse(passed), bytes[..length]);
    }

    [Fact]
    public void Ordered_packets_pass_in_their_turn_and_again_and_all_once_admitted()
    {
        (PacketGate gate, IPEndPoint peer) = Accepting(connectionNumber: 0);
        // Sequence 1 is early while 0 is due and is dropped; 0 passes, and passes again as a
        // repeat; 2 is dropped because 1 is now due; then 1 passes.
        string[] sent = ["01 01 00 02 AA", "01 00 00 02 AA", "01 00 00 02 AA", "01 02 00 02 AA", "01 01 00 02 AA"];

        bool[] passed = [.. sent.Select(packet => Pass(gate, peer, Hex.Parse(packet)) > 0)];

        Assert.Equal([false, true, true, false, true], passed);
        gate.Admit(peer);
        // Sequence 9 would be far ahead, as 2 is due, but an admitted peer is no longer held to
        // its turn.
        Assert.Equal(5, Pass(gate, peer, Hex.Parse("01 09 00 02 AA")));
        Assert.Equal(4, Pass(gate, peer, Hex.Parse("81 00 00 02")));
    }

    [Fact]
    public void Until_the_accept_is_sent_no_ordered_packet_passes_and_a_forgotten_peer_leaves_a_newer_one()
    {
        var gate = new PacketGate { IsOn = true };
        var older = new IPEndPoint(IPAddress.Loopback, 4000);
        var newer = new IPEndPoint(IPAddress.Loopback, 4000);
        gate.Expect(older).Accepted(older);
        PacketGate.Entry entry = gate.Expect(newer);
        entry.Accepted(newer);

        Assert.Equal(0, Pass(gate, newer, Hex.Parse("01 00 00 02 AA")));
        // Both end points are equal by value, so forgetting the older one must not remove the
        // entry made for the newer one.
        gate.Forget(older);
        SendAccept(gate, newer, connectionNumber: 0);
        Assert.Equal(5, Pass(gate, newer, Hex.Parse("01 00 00 02 AA")));
        Assert.Equal(0, Pass(gate, newer, Hex.Parse("01 05 00 02 AA")));
    }

    private static (PacketGate Gate, IPEndPoint Peer) Accepting(byte connectionNumber)
    {
        var gate = new PacketGate { IsOn = true };
        var peer = new IPEndPoint(IPAddress.Loopback, 4000);
        gate.Expect(peer).Accepted(peer);
        SendAccept(gate, peer, connectionNumber);
        return (gate, peer);
    }

    private static void SendAccept(PacketGate gate, IPEndPoint peer, byte connectionNumber)
    {
        // The gate takes the connection number from an outgoing packet of kind 7, where it stands
        // in byte 9.
        byte[] accept = new byte[15];
        (accept[0], accept[9]) = (7, connectionNumber);
        (int offset, int length) = (0, accept.Length);
        gate.ProcessOutBoundPacket(ref peer, ref accept, ref offset, ref length);
    }

    /// <summary>
    /// Returns the length the gate leaves, 0 for a dropped datagram. Callers compare their own
    /// array afterwards, which works because the gate edits the bytes in place.
    /// </summary>
    private static int Pass(PacketGate gate, IPEndPoint peer, byte[] bytes)
    {
        int length = bytes.Length;
        gate.ProcessInboundPacket(ref peer, ref bytes, ref length);
        return length;
    }
}
