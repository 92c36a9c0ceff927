/*
 * Pins the bytes of the messages that pass between the host and the game: PipeMsg comes from the
 * host and PipeReport goes to it. Each table row pairs the bytes in hex with the object they stand
 * for. AssertLayout takes a row through encoding and parsing and then cuts it short at each
 * length, while Fuzz uses the same rows as seeds for altered input. Both helpers are generic and
 * receive the codec's methods as delegates, so the two directions are held to the same rules.
 */
using Tickroom.Core;

namespace Tickroom.Game.Tests;

public class PipeCodecTests
{
    /// <summary>
    /// User 5 as eight bytes, lowest byte first.
    /// </summary>
    private const string User = "0500000000000000";
    /// <summary>
    /// After the user come the number 10 in four bytes and four texts, each with its byte count in
    /// four bytes before it. 6E is "n".
    /// </summary>
    private const string UserInfo = $"{User} 0A000000 01000000 6E 01000000 70 01000000 75 01000000 74";

    private static readonly PipeMsg.UserInfo Info = new(5, 10, "n", "p", "u", "t");

    /// <summary>
    /// The first byte is the message type, and types without content consist of that byte alone. In
    /// the row for CreateGame, 02 and 0A000000 are the 2 and the 10, then follow a count of one,
    /// the user, and a zero length for the empty text.
    /// </summary>
    public static TheoryData<string, PipeMsg> HostMessages => new()
    {
        { "01", new(S2GMsgType.ProcStart) },
        { "02", new(S2GMsgType.ProcStop) },
        { $"03 02 0A000000 01000000 {User} 00000000", new(S2GMsgType.CreateGame, new PipeMsg.NewGame(2, 10, [5], "")) },
        { $"04 {UserInfo}", new(S2GMsgType.GameAddUser, Info) },
        { $"05 {User}", new(S2GMsgType.GameDelUser, 5ul) },
        { $"06 {User} 02000000 ABCD", new(S2GMsgType.GameUserMsg, new PipeMsg.UserMsg(5, [0xAB, 0xCD])) },
        { "07", new(S2GMsgType.ProcFinish) },
        { $"08 {UserInfo}", new(S2GMsgType.UpdateUserInfo, Info) },
    };

    /// <summary>
    /// A result takes two bytes, lowest first, unlike the four of a room or a count.
    /// </summary>
    public static TheoryData<string, PipeReport> Reports => new()
    {
        { "01", new(G2SMsgType.ProcInited) },
        { "02 0100", new(G2SMsgType.ProcStarted) { Result = GSErrCode.Success } },
        { "03 0100", new(G2SMsgType.ProcStopped) { Result = GSErrCode.Success } },
        { $"05 {User} 01000000 AB", new(G2SMsgType.UserMsg) { UserID = 5, Msg = [0xAB] } },
        { $"06 {User}", new(G2SMsgType.UserDeleted) { UserID = 5 } },
        { "07 07000000 9BFF", new(G2SMsgType.GameCreated) { RoomID = 7, Result = GSErrCode.GameModeNotExist } },
        { "08 07000000", new(G2SMsgType.GameFinished) { RoomID = 7 } },
        { $"09 01000000 {User} 01000000 AB", new(G2SMsgType.BroadcastUserMsg) { Users = [5], Msg = [0xAB] } },
        { $"0A {User}", new(G2SMsgType.NotifyDelUser) { UserID = 5 } },
        { $"0B {User}", new(G2SMsgType.ReservePeerUserReady) { UserID = 5 } },
    };

    /// <summary>
    /// Func cannot express out parameters, so the parsers need a delegate type of their own.
    /// </summary>
    private delegate ErrorCode Parser<T>(byte[] buffer, int start, int end, out int length, out T? parsed);

    [Theory]
    [MemberData(nameof(HostMessages))]
    public void A_host_message_has_its_layout(string hex, PipeMsg msg) =>
        AssertLayout(hex, msg, PipeCodec.Encode, PipeCodec.TryParseMsg);

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_has_its_layout(string hex, PipeReport report) =>
        AssertLayout(hex, report, PipeCodec.Encode, PipeCodec.TryParseReport);

    /// <summary>
    /// The first count reads as 16,777,216 users, of which one has arrived. The third is a text of
    /// 268,435,456 bytes with a single byte present.
    /// </summary>
    [Theory]
    [InlineData($"03 02 0A000000 00000001 {User}")]
    [InlineData($"03 02 0A000000 01000020 {User} 00000000")] // eight times the count wraps to 8
    [InlineData($"04 {User} 0A000000 00000010 6E")]
    [InlineData($"06 {User} FFFFFFFF AB")]
    public void A_count_that_promises_more_than_has_arrived_allocates_nothing_for_it(string hex)
    {
        byte[] bytes = Hex.Parse(hex);
        ErrorCode Parse() => Pipe.TryParseMsg(bytes, bytes.Length, 0, out _, out _);

        Assert.Equal(ErrorCode.ReadBeyondBuffer, Parse());
        // The bound leaves room for small objects, but not for an array sized by the promised
        // count.
        Assert.InRange(Allocations.OfEachRun(() => Parse()), 0, 512);
    }

    [Fact]
    public void Fuzzed_host_messages_parse_within_their_bytes() =>
        Fuzz<PipeMsg>(HostMessages, PipeCodec.Encode, PipeCodec.TryParseMsg);

    [Fact]
    public void Fuzzed_reports_parse_within_their_bytes() =>
        Fuzz<PipeReport>(Reports, PipeCodec.Encode, PipeCodec.TryParseReport);

    private static void Fuzz<T>(IEnumerable<object[]> layouts, Func<T, byte[]> encode, Parser<T> parse)
        where T : class
    {
        using var log = new LogCapture();
        new Fuzzer([.. layouts.Select(row => Hex.Parse((string)row[0]))]).Run(bytes =>
        {
            // The log is emptied before each input, so lines about rejected bytes do not pile up
            // over the run.
            log.Clear();
            // Zeros follow the given end, so a parser that ignored the end would read on without
            // an exception and be caught by its length.
            ErrorCode result = parse([.. bytes, .. new byte[64]], 0, bytes.Length, out int length, out T? parsed);

            Assert.Equal(result == ErrorCode.Success, parsed is not null);
            // A failure must report a length of 0, and a success at least the type byte and no
            // more than was given.
            Assert.InRange(length, parsed is null ? 0 : 1, parsed is null ? 0 : bytes.Length);
            if (parsed is not null)
            {
                // The input may go on after the parsed message, so the type byte is compared and
                // not the whole.
                Assert.Equal(bytes[0], encode(parsed)[0]);
            }
        });
    }

    private static void AssertLayout<T>(string hex, T message, Func<T, byte[]> encode, Parser<T> parse)
        where T : class
    {
        byte[] bytes = Hex.Parse(hex);
        Assert.Equal(bytes, encode(message));

        // The message starts at 1 between two foreign bytes, which shows that the start is
        // respected and that the byte behind is not counted.
        byte[] buffer = [0xEE, .. bytes, 0xEE];
        Assert.Equal(ErrorCode.Success, parse(buffer, 1, buffer.Length, out int length, out T? parsed));
        Assert.Equal(bytes.Length, length);
        Assert.Equal(bytes, encode(parsed!));

        // An end of 1 offers no bytes at all, and an end of bytes.Length lacks just the last one,
        // because the message is shifted by one.
        for (int end = 1; end <= bytes.Length; end++)
        {
            Assert.Equal(ErrorCode.ReadBeyondBuffer, parse(buffer, 1, end, out length, out parsed));
            Assert.Equal((0, null), (length, parsed));
        }
    }
}
