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
}
