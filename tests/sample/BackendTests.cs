/*
 * Runs whole matches and failures against a lobby and game server started by StartBackend, with
 * ZoneClient objects as players and bare TCP connections as strangers. LogIn adds each client to a
 * shared list, and PumpUntil updates all of that list until a condition holds, so clients make
 * progress only inside it. Strangers are not pumped: they write bytes and wait for the lobby to
 * hang up. Log lines are gathered in shared captures and then checked for secrets and for their
 * rate.
 */
using System.Net;
using System.Net.Sockets;
using Tickroom.Core;
using Tickroom.Network;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;
using Xunit.Abstractions;

namespace Tickroom.Sample.Tests;

/// <summary>The lobby, the host and a game-server process, over real sockets and pipes.</summary>
public sealed class BackendTests(ITestOutputHelper output) : IDisposable
{
    // What a log file adds to each line: "[thread] yyyy-MM-dd HH:mm:ss " and the line feed.
    private const int LinePrefixBytes = 28;

    /// <summary>
    /// Sets how long the test of the decoder's lines keeps connecting. Its line limit grows with
    /// the time measured, but its minimum of 50 strangers does not, so a much shorter run can fail.
    /// </summary>
    private static readonly int StrangerSeconds = TestSetting.Number("TICKROOM_LOBBY_STRANGER_SECONDS", 2);

    private readonly LogCapture _log = new();
    private readonly StringWriter _serverLog = new();
    private readonly List<ZoneClient> _clients = [];

    /// <summary>
    /// Runs after the test method has disposed its backend, so clients outlive the server. The log
    /// capture goes last and still covers their closing.
    /// </summary>
    public void Dispose()
    {
        _clients.ForEach(client => client.Dispose());
        _log.Dispose();
    }

    [Fact]
    public async Task Two_who_ask_at_once_share_a_room_that_bots_fill_and_can_play_again()
    {
        await using SampleBackend backend = await StartBackend(
            new LobbyOptions { RoomSize = 4, MatchSeconds = 1, FillAfter = TimeSpan.FromSeconds(2) });
        ZoneClient ann = LogIn(backend, "Ann");
        // A name that is only a line break counts as none, so others see this player as Guest and
        // the user ID.
        ZoneClient nameless = LogIn(backend, "\n");

        foreach (uint roomID in (uint[])[1, 2])
        {
            _clients.ForEach(client => client.FindMatch());
            // In the second round both clients come from Finished. If FindMatch left that phase
            // alone, the wait would end on the old match, which the check of the room number would
            // show.
            PumpUntil(() => _clients.All(client => client.Phase == ZonePhase.Finished));

            Assert.All(_clients, client => Assert.Equal(roomID, client.Game!.gameID));
            Assert.Equal(4, ann.Game!.Arena.Discs.Count);
        }

        Assert.Equal("Ann", nameless.NameOf(ann.SelfUserID));
        Assert.Equal($"Guest {nameless.SelfUserID}", ann.NameOf(nameless.SelfUserID));
        Assert.NotEqual(ann.SessionKey, nameless.SessionKey);

        // The server's log can be read once nothing writes to it any more.
        await backend.DisposeAsync();
        Assert.DoesNotContain(ann.SessionKey, string.Concat([_serverLog, .. _log.Logs, .. _log.Errors]));
    }

    [Fact]
    public async Task The_console_calls_the_one_person_among_fillers_You_as_the_screen_does()
    {
        // Declared before the backend and so disposed after it, which keeps the console captured
        // while the backend shuts down.
        using var console = new ConsoleCapture();
        await using SampleBackend backend = await StartBackend(
            new LobbyOptions { RoomSize = 2, MatchSeconds = 1, FillAfter = TimeSpan.FromMilliseconds(100) });
        backend.PrintResults();
        ZoneClient person = LogIn(backend, "");

        person.FindMatch();
        // Two seats give two score lines, one for the person and one for the filler; both must be
        // out before the text is checked.
        PumpUntil(() => console.Out.Split('\n').Count(line => line.Contains(" scored ")) == 2);

        Assert.Contains(console.Out.Split('\n'), line => line.StartsWith("You scored ", StringComparison.Ordinal));
        Assert.DoesNotContain("Guest", console.Out);

        // With a second person, the console names each as the other sees them.
        ZoneClient ann = LogIn(backend, "Ann");
        Assert.Equal(
            [$"Guest {person.SelfUserID}", "Ann"],
            [backend.Lobby.NameOnConsole(person.SelfUserID), backend.Lobby.NameOnConsole(ann.SelfUserID)]);
    }

    [Fact]
    public async Task A_second_start_message_replaces_the_game_that_is_shown()
    {
        await using SampleBackend backend = await StartBackend(new LobbyOptions { RoomSize = 1 });
        ZoneClient ann = LogIn(backend, "Ann");
        ann.FindMatch();
        PumpUntil(() => ann.Phase == ZonePhase.Playing);

        // As when the room starts while a ready message is on its way.
        ann.RoomUserReady();

        // The first start gives frame 1, so a later start frame can only come from a second
        // message. The pattern is also false while Game is null.
        PumpUntil(() => ann is { Phase: ZonePhase.Playing, Game.StartFrame: > 1 });
    }

    [Fact]
    public async Task A_player_can_stop_waiting_and_hears_when_the_lobby_goes()
    {
        // An hour's wait keeps bots from filling the room, so only the cancellation can end the
        // waiting.
        await using SampleBackend backend = await StartBackend(new LobbyOptions { FillAfter = TimeSpan.FromHours(1) });
        ZoneClient ann = LogIn(backend, "Ann");

        ann.FindMatch();
        // The lobby must have counted the request first, or the cancellation would not test
        // leaving the queue.
        PumpUntil(() => ann.Waiting == 1);
        ann.CancelMatch();
        PumpUntil(() => ann.Phase == ZonePhase.Idle);

        // The await using disposes the backend again at the end, so DisposeAsync has to bear a
        // second call.
        await backend.DisposeAsync();
        PumpUntil(() => ann.Failure == ZoneFailure.LobbyLost);
        Assert.Equal(0, backend.Host.Process.ExitCode);

        // Added by hand, because LogIn would wait for Idle, which a client without a lobby does
        // not reach.
        _clients.Add(new ZoneClient("127.0.0.1", backend.Lobby.Port));
        PumpUntil(() => _clients[^1].Failure == ZoneFailure.LobbyUnreachable);
    }

    [Fact]
    public async Task A_game_server_that_sends_nonsense_ends_the_match_with_a_critical_error()
    {
        int port = FreePort.Next();
        using var impostor = new UdpListener(port, IPAddress.Loopback);
        byte[] unknownID = Hex.Parse("00 63 00");
        // Any message from the client, whatever it holds, is answered with the same unknown ID.
        impostor.OnClientConnected += peer => peer.OnMessageReceived += _ => peer.Send(new WatchedBuffer(unknownID));
        Assert.True(impostor.StartListening());
        await using SampleBackend backend =
            await StartBackend(new LobbyOptions { RoomSize = 1, PublicGamePort = port });
        ZoneClient ann = LogIn(backend, "Ann");

        ann.FindMatch();
        PumpUntil(() => ann.Phase == ZonePhase.Failed);

        Assert.Equal(ZoneFailure.BadData, ann.Failure);
        Assert.False(ann.udpConnecter.IsConnected);
    }

    [Theory]
    [InlineData("02 00 03 00 04 00 00 00 01 00 00 18", "a key the lobby never gave")]
    [InlineData("04 00 00 01 2C", "")] // a ping before the handshake
    [InlineData("7E", "")]
    public async Task The_lobby_hangs_up_on_a_stranger(string header, string key)
    {
        await using SampleBackend backend = await StartBackend(new LobbyOptions { RoomSize = 1 });
        using var stranger = new TcpClient("127.0.0.1", backend.Lobby.Port);

        // The key text has 26 characters and is cut to the key length, 24, so that only its
        // content is wrong. An empty key adds no bytes.
        stranger.GetStream().Write([.. Hex.Parse(header), .. key.Take(Packet.SessionKeyLength).Select(c => (byte)c)]);

        // A read of zero bytes means that the other side closed the connection; a lobby that keeps
        // it open fails at the deadline.
        Assert.Equal(0, await stranger.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(Wait.Deadline));
    }

    [Fact]
    public async Task Strangers_that_send_garbage_are_logged_at_the_limiters_rate()
    {
        // At two lines each, 60 strangers could log 120. With a burst of 4 seconds the limit below
        // is 5 * 4 + 1 = 21, so lines must be held back.
        const int Strangers = 60;
        await using SampleBackend backend = await StartBackend(new LobbyOptions { RoomSize = 1 });
        // The fixed seed sends the same garbage in each run, so a failure can be repeated.
        var random = new System.Random(24);
        int before = _log.Logs.Length + _log.Errors.Length;

        for (int i = 0; i < Strangers; i++)
        {
            using var stranger = new TcpClient("127.0.0.1", backend.Lobby.Port);
            byte[] garbage = new byte[24];
            random.NextBytes(garbage);
            stranger.GetStream().Write(garbage);
            Assert.Equal(0, await stranger.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(Wait.Deadline));
        }

        // Each stranger may cause a connect line and a closing line; one address has a burst of its share.
        string[] lines = [.. _log.Logs.Concat(_log.Errors).Skip(before)];
        Assert.True(lines.Length <= 5 * LogLimiter.BurstSeconds + 1, string.Join("\n", lines));
        Assert.Contains(lines, line => line.StartsWith("Lobby closes a connection: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("02 00 03 00 04 00 00 00 01 00 00 19")] // a handshake whose key claims 25 bytes of its 24
    [InlineData(null)] // a login whose body is all ones
    public async Task The_decoders_lines_about_strangers_count_against_their_addresss_share(string? header)
    {
        await using SampleBackend backend = await StartBackend(new LobbyOptions { RoomSize = 1 });
        byte[] packet = header is null ? LoginOfOnes() : [.. Hex.Parse(header), .. new byte[Packet.SessionKeyLength]];
        TimeSpan lasting = TimeSpan.FromSeconds(StrangerSeconds);
        int before = _log.Logs.Length + _log.Errors.Length, strangers = 0;

        var took = System.Diagnostics.Stopwatch.StartNew();
        while (took.Elapsed < lasting)
        {
            using var stranger = new TcpClient("127.0.0.1", backend.Lobby.Port);
            stranger.GetStream().Write(packet);
            Assert.Equal(0, await stranger.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(Wait.Deadline));
            strangers++;
        }

        double seconds = took.Elapsed.TotalSeconds;
        string[] lines = [.. _log.Logs.Concat(_log.Errors).Skip(before)];
        string rate = $"{strangers / seconds:0}/s strangers for {seconds:0.0} s: {lines.Length / seconds:0.0} lines/s, "
            + $"{lines.Sum(line => System.Text.Encoding.UTF8.GetByteCount(line) + LinePrefixBytes) / seconds / 1000:0.0} kB/s";
        output.WriteLine(rate);
        Assert.Contains(lines, line => line.StartsWith("Lobby closes a connection: ", StringComparison.Ordinal));

        // The address's share, four seconds of it at once, and a line a second that counts those held back.
        Assert.InRange(lines.Length, 0, (5 * (LogLimiter.BurstSeconds + seconds)) + seconds + 1);
        // A low line count proves nothing unless enough strangers came to exceed the share.
        Assert.InRange(strangers, 50, int.MaxValue);

        // A player from the same address still gets in.
        LogIn(backend, "Ann");
    }

    // As a client would send it, with every bit of the body set.
    private static byte[] LoginOfOnes()
    {
        var codec = new GMessageManagerBase();
        codec.SetServerSide(false);
        LobbyMessageTable.RegisterLobbyMessages(codec);
        byte[] login = codec.EncodeMessage(
            MessageID.SessionLogin_C2S, new MSG_C2S_SessionLogin { Account = "ann", Token = "t", Platform = "p" })!;
        // The first 3 bytes stay as encoded, so the message is still taken for a login and the
        // fault lies in its body. The field values above only decide its length.
        Array.Fill(login, (byte)0xFF, 3, login.Length - 3);
        return login;
    }

    /// <summary>
    /// The log is written through a synchronized wrapper but read directly, so it may be read only
    /// after the backend is disposed.
    /// </summary>
    private Task<SampleBackend> StartBackend(LobbyOptions options) =>
        SampleBackend.StartAsync(options, TextWriter.Synchronized(_serverLog));

    private ZoneClient LogIn(SampleBackend backend, string name)
    {
        var client = new ZoneClient("127.0.0.1", backend.Lobby.Port, name);
        // Must come before the wait, since PumpUntil updates only listed clients; it also hands
        // the client to Dispose.
        _clients.Add(client);
        PumpUntil(() => client.Phase == ZonePhase.Idle);
        return client;
    }

    /// <summary>
    /// Blocks the test until the condition holds or the deadline passes. The condition is asked
    /// again after the loop, so it must stay true once reached and have no side effects.
    /// </summary>
    private void PumpUntil(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(Wait.Deadline);
        BotLoop.RunAsync(Frame, limit.Token).Wait();
        Assert.True(condition(), string.Join(", ", _clients.Select(client => $"{client.Phase} {client.Failure}")));

        bool Frame(uint deltaTimeMS)
        {
            // All clients are updated before the condition is asked, so at least one update
            // happens even if it already holds. Returning true asks for another frame.
            _clients.ForEach(client => client.Update(deltaTimeMS));
            return !condition();
        }
    }
}
