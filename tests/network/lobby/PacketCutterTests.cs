/*
 * Checks that PacketCutter turns a byte stream into the same packets however the bytes arrive. Cut
 * builds a cutter for the client or the server side, feeds it the arrivals in order and lists each
 * packet as text from Describe, adding "dead" when the cutter throws InvalidDataException. Tests
 * compare such lists for different cuts of one stream. The client here never connects: it only
 * supplies the message tables that the constructor fills.
 */
namespace Tickroom.Network.Tests;

public sealed class PacketCutterTests : IDisposable
{
    private const int Bound = 4096;

    // Message 505, chat "Hi" from user 7, as gzip wrote it.
    private const string CompressedChat = "3F 99 1D 1F8B080000000000020363600003760606268F4C00A5BE3B1D0D000000";

    /// <summary>
    /// Seven packets that cover both header forms, a compressed body, one-byte and two-byte
    /// lengths, and two system packets.
    /// </summary>
    private static readonly byte[] ServerStream = Hex.Parse(
        LobbyBytes.Handshake + "0F 06 02 FF FF" + CompressedChat + "04 00 00 01 2C" + "15 00 02"
        + "3F 1A 0E 02 00 00 00 00 00 00 00 03 01 00 00 41 01" + "0F 26 00 02 00 03");

    private readonly LogCapture _log = new();
    private readonly NetClient _client = new();

    public PacketCutterTests()
    {
        _client.Init(ScriptedTcpServer.Host, 1);
        LobbyMessageTable.RegisterLobbyMessages(_client.MsgManager);
        LobbyMessageTable.RegisterRoomMessages(_client.MsgManager);
        // Puts the error record in the short form with its fixed size of 2, which makes "15 00 02"
        // message 5.
        _client.MsgManager.RegisterMessageS2C(5, GMsgHeaderType.Shorter, 2, typeof(MSG_S2C_Error));
    }

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_stream_gives_the_same_packets_wherever_it_is_cut()
    {
        string[] packets =
        [
            $"handshake 1000 {LobbyBytes.SessionKey}", "102 error -1", "505 chat 7 Hi", "pong 300", "5 error 2",
            "506 users A", "102 error 3",
        ];

        Assert.Equal(packets, Cut(ServerStream.Chunk(1)));
        // Both ends are included, so an empty first or last arrival is tried too.
        for (int at = 0; at <= ServerStream.Length; at++)
        {
            Assert.Equal(packets, Cut([ServerStream[..at], ServerStream[at..]]));
        }
    }

    /// <summary>
    /// Each case follows a valid pong, which has to be delivered before the failure. In the last
    /// case the key length 0x19 = 25 is one above the 24 allowed.
    /// </summary>
    [Theory]
    [InlineData("06")] // unknown system packet
    [InlineData("FF 1F")] // unregistered, known before its length has arrived
    [InlineData("19")]
    [InlineData("0F 06 03 00 01 00")] // a body longer than its record
    [InlineData("0F 86 01 00")] // not gzip
    [InlineData("02 00 00000001 00000001 000019 000000000000000000000000 000000000000000000000000")] // a key too long
    public void A_packet_that_can_never_be_decoded_ends_the_stream_after_those_before_it(string packet) =>
        Assert.Equal(["pong 1", "dead"], Cut([Hex.Parse("04 00 00 00 01" + packet)]));

    [Fact]
    public void A_declared_length_is_waited_for_only_up_to_the_bound()
    {
        // The header declares 4,294,967,295 bytes. With exactly 4,096 bytes in all the cutter
        // still waits; byte 4,097 ends the stream.
        byte[] header = Hex.Parse("0F 66 FF FF FF FF");
        Assert.Empty(Cut([header, new byte[Bound - header.Length]]));
        Assert.Equal(["dead"], Cut([header, new byte[Bound - header.Length], [0]]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fuzzed_streams_end_alike_wherever_they_are_cut(bool atServer)
    {
        GMessageManagerBase? serverCodec = atServer ? NewServerCodec() : null;
        // Index 37 skips the handshake, so fuzzing also starts from ordinary messages.
        byte[][] valid = atServer ? ClientPackets() : [ServerStream, ServerStream[37..], Hex.Parse(CompressedChat)];

        new Fuzzer(valid) { BaseAllocatedBytes = 1 << 19 }.Run(bytes =>
        {
            _log.Clear();
            // Between 1 and 20 bytes per arrival, taken from the input itself so that a failing
            // input fails again. A last byte of 255 in 10 bytes gives 1 + 265 % 20 = 6.
            int arrivalBytes = 1 + ((bytes[^1] + bytes.Length) % 20);
            Assert.Equal(Cut([bytes], serverCodec), Cut(bytes.Chunk(arrivalBytes), serverCodec));
        });
    }

    [Fact]
    public void The_codec_installed_last_decodes_and_the_connections_own_fills_its_gaps()
    {
        var later = new NetClient();
        // Init makes this client's codec the one installed last. Here 1001 is registered only with
        // it and 102 only with the first client, yet the first client's cutter reads both, so the
        // order of Init calls matters across clients.
        later.Init(ScriptedTcpServer.Host, 1);
        later.MsgManager.RegisterMessageS2C(1001, GMsgHeaderType.Longer, 0, typeof(MSG_S2C_Error));

        Assert.Equal(["1001 error 1", "102 error 2"], Cut([Hex.Parse("7F 09 02 00 01  0F 06 02 00 02")]));
    }

    [Fact]
    public void A_server_reads_the_clients_packets_and_writes_its_own()
    {
        var cutter = PacketCutter.ForServer(NewServerCodec(), Bound);
        List<Packet> packets = [];

        // One byte per Feed, so packets come only from what the cutter keeps between calls.
        foreach (byte b in Hex.Parse(LobbyBytes.ClientHandshake(LobbyBytes.SessionKey) + "04 0000012C  1B 0A 01 09"))
        {
            cutter.Feed([b], packets.Add);
        }

        var hello = Assert.IsType<SysPacket_Shakehand_C2S>(packets[0]);
        Assert.Equal((0x00030004u, 1u, LobbyBytes.SessionKey), (hello.magic, hello.version, hello.requesttoken));
        Assert.Equal(300ul, Assert.IsType<SysPacket_PingPong>(packets[1]).ServerTime);
        Assert.Equal(new MSG_C2S_MatchCancel { GameMode = 9 }, packets[2].Message!.Param);

        var reply = new SysPacket_Shakehand_S2C { version = 1, servertime = 1000, sessionkey = LobbyBytes.SessionKey };
        Assert.Equal(Hex.Parse(LobbyBytes.Handshake), reply.EncodePacket());
    }

    /// <summary>
    /// The third key has 24 characters but 48 bytes in UTF-8. The log line shows asterisks and the
    /// number of characters, not the key.
    /// </summary>
    [Theory]
    [InlineData(23, 'k')]
    [InlineData(25, 'k')]
    [InlineData(24, 'é')]
    public void A_key_that_is_not_24_bytes_is_neither_sent_nor_logged(int length, char letter)
    {
        Assert.Null(new SysPacket_Shakehand_C2S { requesttoken = new string(letter, length) }.EncodePacket());
        Assert.Equal([$"Invalid requesttoken key: {new string('*', length)} length: {length}"], _log.Errors);
    }

    private static GMessageManagerBase NewServerCodec()
    {
        var codec = new GMessageManagerBase();
        // Makes the codec read the client-to-server registrations, out of the same tables the
        // client registers.
        codec.SetServerSide(true);
        LobbyMessageTable.RegisterLobbyMessages(codec);
        LobbyMessageTable.RegisterRoomMessages(codec);
        return codec;
    }

    /// <summary>
    /// The last arm needs a Message, so a new system packet type needs its own arm above it.
    /// </summary>
    private static string Describe(Packet packet) => (packet, packet.Message?.Param) switch
    {
        (SysPacket_Shakehand_S2C handshake, _) => $"handshake {handshake.servertime} {handshake.sessionkey}",
        (SysPacket_PingPong pong, _) => $"pong {pong.ServerTime}",
        (_, MSG_S2C_Error error) => $"{packet.Message!.ID} error {error.Result}",
        (_, MSG_S2C_RoomChat chat) => $"505 chat {chat.UserID} {chat.Message}",
        (_, MSG_S2C_RoomUsers list) => $"506 users {string.Join(',', list.Users.Select(user => user?.UserName))}",
        (SysPacket_Shakehand_C2S hello, _) => $"hello {hello.requesttoken}",
        _ => $"{packet.Message!.ID} of {packet.Length} bytes",
    };

    private byte[][] ClientPackets()
    {
        (uint ID, object Record)[] messages =
        [
            (MessageID.SessionLogin_C2S, new MSG_C2S_SessionLogin { Account = "a", Token = "t", Platform = "p" }),
            (MessageID.SessionUserLogin_C2S, new MSG_C2S_SessionUserLogin { UserID = 7, Token = "t" }),
            (MessageID.MatchStart_C2S, new MSG_C2S_MatchStart { GameMode = 1, ParamString = "{}" }),
            (GameRoomMsgID.C2S_RoomChat, new MSG_C2S_RoomChat { UserID = 7, Message = "Hi" }),
        ];
        byte[][] packets =
        [
            Hex.Parse(LobbyBytes.ClientHandshake(LobbyBytes.SessionKey) + "04 0000012C"),
            .. messages.Select(message => _client.MsgManager.EncodeMessage(message.ID, message.Record)!),
            Hex.Parse(CompressedChat),
        ];
        // The last seed joins all the packets into one stream.
        return [.. packets, [.. packets.SelectMany(packet => packet)]];
    }

    private List<string> Cut(IEnumerable<byte[]> arrivals, IGMessageManager? serverCodec = null)
    {
        PacketCutter cutter = serverCodec is null
            ? PacketCutter.ForClient(_client.MsgManager, Bound)
            : PacketCutter.ForServer(serverCodec, Bound);
        List<string> seen = [];
        try
        {
            foreach (byte[] arrival in arrivals)
            {
                cutter.Feed(arrival, packet => seen.Add(Describe(packet)));
            }
        }
        catch (InvalidDataException)
        {
            // Packets seen before the failure stay in the list, and later arrivals are not fed.
            seen.Add("dead");
        }

        return seen;
    }
}
