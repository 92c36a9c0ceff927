/*
 * Tests the RPC client over real loopback sockets, with a scripted server whose peer compares and
 * sends raw hex frames. Many tests start in Connect, which opens a channel and takes the client's
 * announcement off the stream, so that the peer next sees the test's own traffic. A frame is a
 * little-endian 32-bit length, a type byte, an 8-byte ID and a body in which counts, names and
 * values are led by 32-bit numbers too. Type 0 is a handshake reply, 1 comes from the client and 2
 * carries a result. Call time-outs follow the fake clock.
 */
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network.Tests;

public sealed class RpcTests : IDisposable
{
    /// <summary>
    /// Marks the handshake in both directions. Calls are numbered from 1 instead, as little-endian
    /// 64-bit IDs.
    /// </summary>
    private const string HandshakeId = "15 03 FF FF FF FF FF FF";
    /// <summary>
    /// Length 0x12 is 18: 1 byte of type, 8 of ID, 4 of method count, 4 of name length and 1 of
    /// name. The length leaves out its own 4 bytes.
    /// </summary>
    private const string Reply = $"12000000 00 {HandshakeId} 01000000 01000000 61"; // supports "a"
    private const string Result = "0E000000 02 0100000000000000 01000000 2A"; // of call 1
    private const int NoTimeout = -1;

    private readonly FakeClock _clock = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedTcpServer _server = new();
    private readonly InternalRPCClientImpl _client = new();

    public void Dispose()
    {
        _client.Disconnect();
        _server.Dispose();
        _log.Dispose();
        _clock.Dispose();
    }

    [Fact]
    public async Task Methods_are_announced_once_in_the_order_of_their_first_registration()
    {
        // The second "b" is dropped, so the frame below counts 2 names. Name lengths are in UTF-8
        // bytes: "é" is one character but goes out as length 2, C3A9.
        Array.ForEach(["b", "é", "b"], name => _client.RegisterMethod(new Named(name)));
        var channel = await _client.ConnectAsync(ScriptedTcpServer.Host, _server.Port);
        // A second connect while the channel lives hands out the same channel, and ExpectEnd below
        // shows that it announced nothing again.
        Assert.Same(channel, await _client.ConnectAsync(ScriptedTcpServer.Host, _server.Port));
        Assert.Equal($"127.0.0.1:{_server.Port}", channel.RemoteAddr);
        var peer = _server.Accept();
        peer.Expect($"18000000 01 {HandshakeId} 02000000 01000000 62 02000000 C3A9");

        _client.Disconnect();
        peer.ExpectEnd();
    }

    [Fact]
    public async Task The_handshake_reply_sets_the_supported_methods_even_when_the_callback_throws()
    {
        var (channel, peer) = await Connect();
        List<string> seen = [];
        // Set before the peer replies, so the reply cannot come first. It records what is
        // supported at the moment it runs, then throws.
        channel.SetOnShakeHandCallback(() =>
        {
            seen.Add(string.Concat(((string[])["a", "b", "c"]).Where(channel.SupportMethod)));
            throw new InvalidOperationException("from the callback");
        });
        Assert.False(channel.SupportMethod("a"));

        peer.Send("0D000000 00 0100000000000000 00000000"); // another ID
        peer.Send($"0C000000 00 {HandshakeId} 000000"); // no room for the count
        // Length 0x17 is 23, which leaves 1 byte for a name said to have 2. The names before the
        // cut are kept; had the lone byte been taken as a name, "c" would be seen as well.
        peer.Send($"17000000 00 {HandshakeId} 03000000 01000000 62 02000000 63"); // "b", then a name cut short

        // The callback adds to the list before it throws, so the list is filled once the error is
        // logged. Its single entry shows that the two earlier frames did not run the callback.
        Wait.Until(() => _log.Errors.Length >= 1);
        Assert.Equal(["b"], seen);
        Assert.True(channel.IsConnected);
    }

    [Theory]
    [InlineData(nameof(InternalRPCClientImpl.MaxMethods), -1)]
    [InlineData(nameof(InternalRPCClientImpl.MaxMethods), 1_048_577)]
    [InlineData(nameof(InternalRPCClientImpl.MaxMethodNameBytes), 0)]
    public void A_handshake_bound_out_of_its_range_is_refused_by_name(string setting, int value)
    {
        Action set = setting == nameof(InternalRPCClientImpl.MaxMethods)
            ? () => _client.MaxMethods = value
            : () => _client.MaxMethodNameBytes = value;
        var error = Assert.Throws<ArgumentOutOfRangeException>(set);
        Assert.Equal(setting, error.ParamName);
        Assert.Contains(" must be from ", error.Message);
    }

    [Fact]
    public async Task Results_find_their_calls_in_any_order_and_other_frames_are_ignored()
    {
        var (channel, peer) = await Connect();
        Task<byte[]> first = channel.CallAsync("a", [7, 8]);
        peer.Expect("14000000 01 0100000000000000 01000000 61 02000000 0708");
        Task<byte[]> second = channel.CallAsync("a", null);
        peer.Expect("12000000 01 0200000000000000 01000000 61 00000000");

        // Where these ignored frames have a byte of result it is EE, which would show up in the
        // results if one of them completed a call.
        peer.Send("0E000000 02 0900000000000000 01000000 EE"); // no such call
        peer.Send("0E000000 01 0100000000000000 01000000 EE"); // not a result
        peer.Send("0C000000 02 0100000000000000 000000"); // no room for the length
        peer.Send("0E000000 02 0100000000000000 02000000 EE"); // runs past its frame
        // Answers the second call before the first. Length 15 leaves one byte behind the 1-byte
        // result, and that EE must not become part of it.
        peer.Send("0F000000 02 0200000000000000 01000000 0B EE");
        Array.ForEach(Hex.Parse(Result), b => peer.Send([b]));

        Assert.Equal([[0x2A], [0x0B]], await Task.WhenAll(first, second).WaitAsync(Wait.Deadline));
    }

    [Fact]
    public async Task Large_calls_from_many_threads_arrive_whole_under_their_own_IDs()
    {
        const int Calls = 16;
        const int ParamBytes = 1 << 20;
        var (channel, peer) = await Connect();
        Task<byte[]>[] calls = [.. Enumerable.Range(0, Calls).Select(n =>
            Task.Run(() => channel.CallAsync("", [.. Enumerable.Repeat((byte)n, ParamBytes)])))];

        for (int i = 0; i < Calls; i++)
        {
            // An empty name makes 21 bytes of header: 4 of length, 1 of type, 8 of ID, 4 of name
            // length and 4 of parameter length. If two calls mixed their writes, the parameter
            // bytes would not all be equal.
            byte[] frame = peer.Receive(21 + ParamBytes);
            Assert.False(frame.AsSpan(21).ContainsAnyExcept(frame[^1]));
            // Bytes 5 to 12 are the call's ID. Sending back the last parameter byte under it lets
            // call n be checked for result n, whatever the order of arrival.
            peer.Send([14, 0, 0, 0, 2, .. frame[5..13], 1, 0, 0, 0, frame[^1]]);
        }

        byte[][] results = await Task.WhenAll(calls).WaitAsync(Wait.Deadline);
        Assert.Equal(Enumerable.Range(0, Calls), results.Select(result => (int)result[0]));
    }

    [Fact]
    public async Task An_unanswered_call_is_cancelled_by_its_time_out_alone()
    {
        var (channel, _) = await Connect();
        Task patient = channel.CallAsync("a", null, NoTimeout);
        Task timed = channel.CallAsync("a", null);

        // One millisecond short of the 3000 that a call gets when it names no time-out.
        _clock.AdvanceMs(2999);
        Assert.False(timed.IsCompleted);
        Wait.Until(() => timed.IsCanceled, () => _clock.AdvanceMs(3000));
        Assert.False(patient.IsCompleted);
        Assert.True(channel.IsConnected);
    }

    /// <summary>
    /// Lengths are read as unsigned: 00000080 is 2147483648, not a negative number, and 01000002 is
    /// 33554433, one over the bound. The two oversized handshake frames end right after their count
    /// or name length, so the refusal must come from that number alone.
    /// </summary>
    [Theory]
    [InlineData("00000000", "frame length:0 too short for a type and an ID")]
    [InlineData("08000000 02 01000000000000", "frame length:8 too short for a type and an ID")]
    [InlineData("00000080", "frame length:2147483648 over the most bytes:33554432")]
    [InlineData("00FFFF7F 02", "frame length:2147483392 over the most bytes:33554432")]
    [InlineData("01000002", "frame length:33554433 over the most bytes:33554432")]
    [InlineData($"0D000000 00 {HandshakeId} 01100000", "handshake reply of 4097 methods over the most:4096")]
    [InlineData($"11000000 00 {HandshakeId} 01000000 01040000", "method name of 1025 bytes over the most:1024")]
    [InlineData(Reply + Reply, "a second handshake reply")]
    [InlineData("", null)] // the server ends its stream cleanly
    [InlineData(null, null)] // closed by its owner
    public async Task A_channel_that_ends_cancels_its_calls_refuses_more_and_is_replaced(string? frame, string? error)
    {
        var (channel, peer) = await Connect();
        Task pending = channel.CallAsync("a", null, NoTimeout);
        // Takes the call's 22 bytes, 4 of length and 18 of frame, off the stream, so that
        // ExpectEnd below meets nothing but the end.
        peer.Receive(22);
        if (frame is null)
        {
            channel.Dispose();
        }
        else
        {
            peer.Send(frame);
            if (frame.Length == 0)
            {
                peer.Close();
            }
        }

        Wait.Until(() => pending.IsCanceled);
        Assert.False(channel.IsConnected);
        var refusal = await Assert.ThrowsAsync<ObjectDisposedException>(() => channel.CallAsync("a", null));
        Assert.Equal("InternalRPCChannelImpl", refusal.ObjectName);
        Assert.Equal(error is null ? [] : [$"InternalRPCChannelImpl {channel.RemoteAddr} closed, {error}"],
            _log.Errors);

        // The client must notice that its channel has ended and open a new one instead of handing
        // out the old.
        Assert.NotSame(channel, (await Connect()).Channel);
        if (frame is not "")
        {
            peer.ExpectEnd();
        }
    }

    [Fact]
    public async Task A_frame_at_the_set_bound_is_read_even_when_the_next_arrives_with_it()
    {
        _client.MaxFrameBytes = 14;
        var (channel, peer) = await Connect();
        Task<byte[]> call = channel.CallAsync("a", null, NoTimeout);
        peer.Receive(22);

        // The result's length of 14 equals the bound, which does not count the 4-byte prefix. The
        // prefix of 15 behind it ends the channel without waiting for its frame, yet the result
        // before it still completes its call.
        peer.Send(Result + "0F000000");
        Assert.Equal([0x2A], await call.WaitAsync(Wait.Deadline));
        Wait.Until(() => !channel.IsConnected);
        Assert.Equal([$"InternalRPCChannelImpl {channel.RemoteAddr} closed, frame length:15 over the most bytes:14"],
            _log.Errors);
    }

    [Fact]
    public Task A_refused_connect_fails_with_the_sockets_error() => Assert.ThrowsAsync<SocketException>(
        () => _client.ConnectAsync(ScriptedTcpServer.Host, (ushort)FreePort.Next()));

    [Fact]
    public void Fuzzed_lengths_and_counts_allocate_nothing_ahead_of_their_bytes()
    {
        // The seed holds both kinds of frame that the client reads. With 0 bytes allowed per input
        // byte, an array sized from a damaged length or count, before its bytes are there, breaks
        // the limit.
        new Fuzzer(Hex.Parse(Reply + Result + Reply)) { AllocatedBytesPerInputByte = 0 }.Run(ReadFrames);

        static void ReadFrames(byte[] bytes)
        {
            var received = new ReceiveBuffer(Array.MaxLength);
            received.TryAppend(bytes);
            try
            {
                while (RpcFrame.Cut(received) is { } frame)
                {
                    _ = frame.Type == RpcFrame.ResultType
                        ? frame.ReadResult()
                        : (object?)frame.ReadMethodNames(
                            InternalRPCClientImpl.DEFAULT_MAX_METHODS, InternalRPCClientImpl.DEFAULT_MAX_METHOD_NAME_BYTES);
                }
            }
            catch (InvalidDataException)
            {
                // The one failure that a damaged length may cause.
            }
        }
    }

    /// <summary>
    /// Expects a count of 0 methods, so a test that registers methods has to connect by itself, as
    /// the first one does.
    /// </summary>
    private async Task<(IInternalRPCChannel Channel, ScriptedTcpServer.Peer Peer)> Connect()
    {
        var channel = await _client.ConnectAsync(ScriptedTcpServer.Host, _server.Port);
        var peer = _server.Accept();
        peer.Expect($"0D000000 01 {HandshakeId} 00000000");
        return (channel, peer);
    }

    /// <summary>
    /// Passes bytes through unchanged, since only the name matters to the announcement.
    /// </summary>
    private sealed class Named(string name) : IInternalRPCMethod<byte[], byte[]>
    {
        public string GetName() => name;

        public byte[] Call(byte[] param) => param;

        public byte[] EncodeParam(byte[] param) => param;

        public byte[] EncodeReply(byte[] reply) => reply;

        public byte[] DecodeParam(byte[] bytes) => bytes;

        public byte[] DecodeReply(byte[] bytes) => bytes;
    }
}
