using System.Net;

namespace Tickroom.Network.Tests;

public sealed class LongMessageGateTests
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

        int length = LongMessageGate.WithoutPieces(bytes);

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
        var gate = new LongMessageGate { IsOn = true };
        IPEndPoint peer = new(IPAddress.Loopback, 4000);
        if (isAdmitted)
        {
            gate.Admit(new IPEndPoint(IPAddress.Loopback, 4000));
        }

        byte[] bytes = Hex.Parse(datagram);
        int length = bytes.Length;
        gate.ProcessInboundPacket(ref peer, ref bytes, ref length);

        Assert.Equal(Hex.Parse(passed), bytes[..length]);
    }
}
