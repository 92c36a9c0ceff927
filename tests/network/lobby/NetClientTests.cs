/*
 * Drives a NetClient against a scripted TCP server on loopback, with a fake clock in place of the
 * real one. Handlers added in the constructor turn the link's events into strings in one queue.
 * Dial connects and checks the client's handshake, and Connect also sends the reply and awaits the
 * event. Pass moves the clock and runs Update; ExpectEvents runs Update until enough events are
 * queued, compares the whole queue and empties it. Pings and time-outs thus follow the clock a
 * test sets, while socket traffic is real and has to be waited for.
 */
using System.Collections.Concurrent;
using Tickroom.Core;
using Xunit.Abstractions;

namespace Tickroom.Network.Tests;

public sealed class NetClientTests : IDisposable
{
    /// <summary>
    /// The four bytes after the first are the server's time, 0x7D0 = 2000.
    /// </summary>
    private const string Pong = "04 00 00 07 D0";

    private readonly FakeClock _clock = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedTcpServer _server = new();
    private readonly NetClient _client = new();
    private readonly TCPConnecter _link;
    /// <summary>
    /// A concurrent queue, because not every event comes from Update: a failed connect reports its
    /// error without it.
    /// </summary>
    private readonly ConcurrentQueue<string> _events = new();
    private readonly ITestOutputHelper _output;

    public NetClientTests(ITestOutputHelper output)
    {
        _output = output;
        _client.Init(ScriptedTcpServer.Host, _server.Port);
        LobbyMessageTable.RegisterLobbyMessages(_client.MsgManager);
        // Taken after Init and held, so handlers that a test adds later go on the same connecter
        // and run after these.
        _link = _client.TcpConnecter;
        _link.evtOnConnect += (_, _) => _events.Enqueue("connect");
        _link.evtOnDisconnect += (_, _) => _events.Enqueue("disconnect");
        _link.evtOnError += (_, _) => _events.Enqueue("error");
        _link.evtOnLatencyUpdate += (_, e) => _events.Enqueue($"latency {e.latency}");
        _link.evtOnMessage += (_, e) =>
        {
            _events.Enqueue($"message {e.message.ID}");
            return true;
        };
    }

    public void Dispose()
    {
        _client.DisconnectServer();
        // Waits for connecting or receiving to end, so that nothing still running uses the server,
        // the log or the clock once they are disposed.
        Wait.Until(() => !_link.IsConnected && !_link.IsConnecting);
        _server.Dispose();
        _log.Dispose();
        _clock.Dispose();
    }

    [Fact]
    public void Handshake_and_pongs_give_the_latency_and_the_servers_clock()
    {
        var peer = Dial();
        _clock.AdvanceMs(40);
        peer.Send(LobbyBytes.Handshake);
        ExpectEvents("connect");
        // The 40 ms between dial and reply are the first latency, and 1000 is the server time in
        // the reply.
        Assert.Equal((true, 40u, 1000u), (_link.HandshakeDone, _link.Latency, _link.ServerTimeSec));

        Pass(4960);
        Assert.InRange(_link.ServerTimeSec, 1004u, 1005u);
        // At 5000 ms after the dial no ping has gone out; at 5001 it has. The ping carries the low
        // 32 bits of the clock's milliseconds, so one sent a step early would hold a value 1 lower
        // and fail.
        Pass(1);
        peer.Expect($"04 {(uint)_clock.GetUtcNow().ToUnixTimeMilliseconds():X8}"); // the first ping, and only now

        Pass(25);
        peer.Send(Pong);
        ExpectEvents("latency 25");
        Assert.Equal(2000u, _link.ServerTimeSec);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_server_is_given_up_after_more_than_ten_silent_seconds()
    {
        var peer = Connect();
        Pass(4000);
        peer.Send(Pong);
        ExpectEvents("latency 4000");

        // Silence counts from the pong, not from the connect. The link survives 10,999 ms and is
        // closed at 11,000, as a count of whole seconds above ten would have it.
        Pass(10999);
        Assert.True(_link.HandshakeDone);
        Pass(1);
        ExpectEvents("disconnect");
        Assert.Contains("Connecter Close reason:time out", _log.Logs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_closes_is_reported_by_the_next_update_and_nothing_follows(bool afterHandshake)
    {
        var peer = Dial();
        peer.Send(afterHandshake ? LobbyBytes.Handshake + "0F 06 02 FF FF" : "");
        peer.Close();
        // No Update runs here, so the closed socket is noticed without one, while the events wait
        // for the Pass below.
        Wait.Until(() => !_link.IsConnected);

        Pass(20000);
        // A second pass, again far beyond the silence limit, would bring out a repeated
        // disconnect.
        Pass(20000);
        Assert.Equal(afterHandshake ? ["connect", "message 102", "disconnect"] : ["disconnect"], _events);
        Assert.False(_link.HandshakeDone);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_disconnect_handler_can_connect_again_and_presents_the_servers_key()
    {
        var first = Connect();
        // Added after the constructor's handler, so "disconnect" is queued before the new connect
        // starts.
        _link.evtOnDisconnect += (_, _) => _client.ConnectServer();
        _client.DisconnectServer();
        // The second call must add neither an event nor a log line.
        _client.DisconnectServer();
        ExpectEvents("disconnect");
        first.ExpectEnd();

        var second = _server.Accept();
        second.Expect(LobbyBytes.ClientHandshake(LobbyBytes.SessionKey));
        second.Send(LobbyBytes.Handshake);
        ExpectEvents("connect");
        Assert.Single(_log.Logs, "Connecter Close reason:user disconnect");
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("FF 1F 00", "Receive error: undecodable packet, first byte 0xFF")]
    [InlineData("0F 06 FF" + "00000000000000000000000000000000 00000000000000000000000000000000 000000000000",
        "Receive error: packet exceeds 40 bytes")]
    public void A_stream_that_cannot_go_on_closes_the_connection(string bytes, string error)
    {
        // The handshake reply takes 37 bytes and fits in 40. The second packet declares 0xFF = 255
        // body bytes and sends 3 + 38 = 41 bytes in all, one past the bound.
        _link.MaxReceiveBytes = 40;
        var peer = Connect();
        peer.Send(bytes);

        ExpectEvents("disconnect");
        peer.ExpectEnd();
        Assert.Equal(error, _log.Errors[^1]);
    }

    [Theory]
    [InlineData("C3A9", 12)] // twelve "é" in the 24 bytes
    [InlineData("FF", 24)] // 24 bytes that are no UTF-8, each read as one replacement character
    public void A_handshake_reply_whose_key_is_not_ASCII_ends_the_connection_and_the_next_presents_the_old_key(
        string keyUnit, int characters)
    {
        var peer = Dial();
        // The declared length 0x000018 = 24 matches the bytes sent in both cases, so only the
        // key's content is refused.
        peer.Send("02 00 00000001 000003E8 000018" + string.Concat(Enumerable.Repeat(keyUnit, characters)));

        ExpectEvents("disconnect");
        peer.ExpectEnd();
        Assert.Equal(
            [
                $"SysPacket_Shakehand_S2C.DecodePacket Error, sessionkey of {characters} characters is not 24 ASCII ones",
                "Receive error: undecodable packet, first byte 0x02",
            ],
            _log.Errors);
        Assert.Equal(BuildSettings.InitialSessionKey, _link.SessionKey);
        Connect();
    }

    [Fact]
    public void A_server_that_floods_the_client_with_what_it_logs_costs_its_share_of_lines_and_is_still_heard()
    {
        const int PerSecond = 500, Seconds = 10;
        byte[] packed = Compress.CompressDataZlib([0xFF, 0xFF])!;
        byte[] error = [0x0F, 0x86, (byte)packed.Length, .. packed]; // 102, result -1, compressed
        byte[] round = [.. Hex.Parse(LobbyBytes.Handshake), .. error];
        // The pong comes last in the stream, so its latency event shows that the 1,000 packets
        // before it have been handled.
        byte[] burst = [.. Enumerable.Repeat(round, PerSecond).SelectMany(bytes => bytes), .. Hex.Parse(Pong)];
        var peer = Connect();
        _log.Clear();

        // Each second of the clock, a handshake reply and a compressed message, each of which the client logs,
        // PerSecond times: one line on the receive thread, one in Update.
        for (int second = 0; second < Seconds; second++)
        {
            peer.Send(burst);
            Wait.Until(() => _events.Any(e => e.StartsWith("latency", StringComparison.Ordinal)), _client.Update);
            Assert.Equal(2 * PerSecond, _events.Count(e => e is "connect" or "message 102"));
            _events.Clear();
            // Another second on the clock gives the limiter its next share.
            _clock.AdvanceMs(1000);
        }

        string[] lines = [.. _log.Logs, .. _log.Errors];
        _output.WriteLine($"{PerSecond} handshake replies and compressed messages a second for {Seconds} s: "
            + $"{(double)lines.Length / Seconds:0.0} lines/s");

        // The server's share, four seconds of it at once, and a line a second that counts those held back. Which of the
        // two threads spends it is a race; without a bound on both, each would log 5,000 lines.
        int share = _client.ServerLog.LinesPerSecondOverall;
        // With a burst of four seconds, a share of s lines allows 14s + 10 over the ten seconds.
        Assert.InRange(lines.Length, 1, (share * (LogLimiter.BurstSeconds + Seconds)) + Seconds);
        Assert.Contains(lines, line => line.StartsWith("NetClient ", StringComparison.Ordinal));

        peer.Send("0F 06 02 FF FF");
        ExpectEvents("message 102");
    }

    [Fact]
    public void A_server_that_ends_every_connection_with_an_undecodable_packet_costs_its_share_of_error_lines()
    {
        const int Connects = 50;
        int disconnects = 0;
        _link.evtOnDisconnect += (_, _) =>
        {
            // Reconnects after the first 49 disconnects and stops at the 50th.
            if (++disconnects < Connects)
            {
                _client.ConnectServer();
            }
        };

        _client.ConnectServer();
        for (int i = 1; i <= Connects; i++)
        {
            var peer = _server.Accept();
            // No handshake reply is ever sent, so the client keeps presenting the initial key.
            peer.Expect(LobbyBytes.ClientHandshake(BuildSettings.InitialSessionKey));
            peer.Send("FF 1F 00");
            Wait.Until(() => disconnects == i, _client.Update);
        }

        // The clock stands still, so the share is what may come at once: one decoder's line and the close's a connect.
        Assert.Equal(_client.ServerLog.LinesPerSecondOverall * LogLimiter.BurstSeconds, _log.Errors.Length);
        // The decoder's line and the close's line alternate, so the share, an even number, ends on
        // the close's line.
        Assert.Equal("Receive error: undecodable packet, first byte 0xFF", _log.Errors[^1]);
    }

    [Fact]
    public void What_the_owner_sends_from_a_handler_logs_its_own_lines_however_many_the_server_has_caused()
    {
        const int Replies = 40, Unregistered = 9999;
        var peer = Connect();
        // Added after Connect, so it runs once for each of the 40 replies and not for the first
        // handshake.
        _link.evtOnConnect += (_, _) => _client.SendMessage(Unregistered, new object());
        _log.Clear();

        // The clock stands still: the replies spend the server's share, the owner's encoder lines are not in it.
        peer.Send([.. Enumerable.Repeat(Hex.Parse(LobbyBytes.Handshake), Replies).SelectMany(b => b), .. Hex.Parse(Pong)]);
        Wait.Until(() => _events.Any(e => e.StartsWith("latency", StringComparison.Ordinal)), _client.Update);

        Assert.Equal(Replies, _log.Errors.Count(e => e == $"EncodeMessage message id {Unregistered} not registered"));
        Assert.Equal(Replies, _log.Errors.Count(e => e == $"SendMessage failed, encode message failed, id: {Unregistered}"));
        int share = _client.ServerLog.LinesPerSecondOverall * LogLimiter.BurstSeconds;
        Assert.InRange(_log.Logs.Count(l => l == "OnHandshake"), 1, share);
    }

    [Fact]
    public void A_connect_whose_handshake_cannot_be_sent_fails_and_closes_its_socket()
    {
        // Handed over directly, because the decoder refuses such a key; the next client handshake
        // then cannot be encoded with it.
        _link.OnHandshake(new SysPacket_Shakehand_S2C { sessionkey = "éééééééééééé" });
        _events.Clear();
        _link.evtOnError += (_, _) => _events.Enqueue($"connected {_link.IsConnected}"); // free to connect again
        _client.ConnectServer();

        _server.Accept().ExpectEnd();
        ExpectEvents("error", "connected False");
        Wait.Until(() => !_link.IsConnected && !_link.IsConnecting);
        Assert.Equal(
            [
                "Invalid requesttoken key: ************ length: 12",
                "SendPacket type:Sys id:1 length:36 encode failed",
                "Connection callback error: the handshake could not be sent",
            ],
            _log.Errors);
    }

    [Fact]
    public void The_default_bound_admits_a_body_of_16_MiB()
    {
        _client.MsgManager.RegisterMessageS2C(1001, GMsgHeaderType.Longer, 0, typeof(MessageCodecTests.Text));
        // The length 01 00 00 00 is 1 << 24 bytes. The body begins with a three-byte string
        // length, FF FF FD = 16,777,213, which the zero bytes fill.
        Connect().Send([.. Hex.Parse("7F 69 01 00 00 00 FF FF FD"), .. new byte[(1 << 24) - 3]]);
        ExpectEvents("message 1001");
    }

    [Theory]
    [InlineData(true, "Connection callback error: ")]
    [InlineData(false, "Connection error: ")]
    public void A_failed_connect_is_reported_and_its_handler_can_try_again(bool validPort, string error)
    {
        _client.SetIPort(ScriptedTcpServer.Host, validPort ? FreePort.Next() : -1);
        _link.evtOnError += (_, _) =>
        {
            // Runs inside the error event, so the connecter must already accept a new connect by
            // then.
            _client.SetIPort(ScriptedTcpServer.Host, _server.Port);
            _client.ConnectServer();
        };

        Connect("error");
        Assert.StartsWith(error, Assert.Single(_log.Errors));
    }

    [Fact]
    public void An_error_handler_that_throws_is_logged_and_leaves_the_connecter_idle()
    {
        _client.SetIPort(ScriptedTcpServer.Host, FreePort.Next());
        _link.evtOnError += (_, _) => throw new InvalidOperationException("from the handler");
        _client.ConnectServer();

        // Update is not called: the error event and the logging of its exception come without it.
        Wait.Until(() => !_link.IsConnecting);
        Assert.Contains("from the handler", _log.Errors[^1]);
    }

    [Fact]
    public void Refused_sends_and_a_second_connect_put_nothing_on_the_wire()
    {
        _client.SendMessage(MessageID.UserDelete_C2S, new MSG_C2S_UserDelete());
        Assert.False(_link.SendData([1]));
        var peer = Connect();
        _client.ConnectServer();
        _client.SendMessage(7, new MSG_C2S_UserDelete());
        Assert.False(_link.SendPacket(new Packet()));

        _client.SendMessage(MessageID.UserDelete_C2S, new MSG_C2S_UserDelete());
        // These have to be the first bytes the server sees after the handshake, which proves that
        // none of the refused calls wrote anything.
        peer.Expect("0F 08 00");
        Assert.Equal(
            [
                "SendMessage failed, connection is not connected",
                "TcpConnection 127.0.0.1 send data failed, connection is closing",
                "EncodeMessage message id 7 not registered",
                "SendMessage failed, encode message failed, id: 7",
                "SendPacket type:Sys id:0 length:0 encode failed",
            ],
            _log.Errors);
    }

    /// <summary>
    /// Fits only until a handshake reply has been accepted, since the client then presents the
    /// server's key instead of the initial one.
    /// </summary>
    private ScriptedTcpServer.Peer Dial()
    {
        _client.ConnectServer();
        var peer = _server.Accept();
        peer.Expect(LobbyBytes.ClientHandshake(BuildSettings.InitialSessionKey));
        return peer;
    }

    private ScriptedTcpServer.Peer Connect(params string[] eventsBefore)
    {
        var peer = Dial();
        peer.Send(LobbyBytes.Handshake);
        ExpectEvents([.. eventsBefore, "connect"]);
        return peer;
    }

    private void Pass(int milliseconds)
    {
        _clock.AdvanceMs(milliseconds);
        _client.Update();
    }

    private void ExpectEvents(params string[] expected)
    {
        // Waiting for the count and then comparing the whole queue also catches surplus events
        // that are already there.
        Wait.Until(() => _events.Count >= expected.Length, _client.Update);
        Assert.Equal(expected, _events);
        _events.Clear();
    }
}
