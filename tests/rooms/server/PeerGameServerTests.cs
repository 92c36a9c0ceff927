/*
 * Checks how the server answers its host, how a login binds a connection to a user, and which
 * limits and log lines guard both. A test creates a room or starts a match through the base class,
 * sends bytes or client calls over an in-memory listener, moves time on with Tick or Run, and
 * compares what clients received, what the game applied and what was logged. The end of a
 * connection is seen at the next poll or tick, so the order of these calls is part of each
 * scenario. In log lines Ann, Bob and Cy are users 1, 2 and 3.
 */
using System.Text;
using Tickroom.Game;
using Tickroom.Network;

namespace Tickroom.Rooms.Tests;

/// <summary>The host's calls, the login, and which connection belongs to whom.</summary>
public sealed class PeerGameServerTests : RoomTestBase
{
    private const string LoginError = "PeerGameServer _Udp_OnClientReceived";

    private static readonly byte[] ReadyBytes = Hex.Parse("00 0B 01 02");
    private static readonly byte[] ChatBytes = Wire.C2S.Bytes(3, new PGMSG_C2S_RoomChat { message = "hello" });

    [Fact]
    public void Init_subscribes_before_it_listens_and_throws_on_a_taken_port()
    {
        Assert.True(_listener.HadSubscriberAtStart);

        using var squatter = new UdpListener(0);
        Assert.Throws<IOException>(() => new PeerGameServer().Init(squatter.Port));
    }

    [Fact]
    public void The_host_is_answered_also_when_it_asks_for_what_is_not_there()
    {
        RaceRoom room = CreateRoom([Ann]);

        // Room 7 exists, so asking for it again succeeds without a look at mode 99, and the room
        // stays the same object. For the new id 8 the unknown mode is refused.
        Assert.Equal(GSErrCode.Success, _server.CreateGame(RoomID, 99, [], ""));
        Assert.Same(room, _server.GetGameRoom(RoomID));
        Assert.Equal(GSErrCode.GameModeNotExist, _server.CreateGame(8, 99, [], ""));
        // Cy was never announced, yet the removal succeeds and the host is not told of it. Bob's
        // announcement names room 8, which was not created, and that is what puts Bob in
        // RemovedUsers.
        Assert.Equal(GSErrCode.Success, _server.DelUser(Cy));
        _server.OnDelUser(Cy);
        Announce(Bob, roomid: 8);
        Assert.Equal([Bob], _host.RemovedUsers);

        Assert.True(Connect(LoginOf(Bob)).Closing);
        Assert.Equal($"{LoginError} userid:2 roomid:8 not found", _log.Errors[^1]);
    }

    [Fact]
    public void A_user_whom_the_host_has_lost_stays_in_the_room_but_is_sent_nothing()
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch();

        _server.DelUser(Bob);
        ann.RoomChat("hello");
        Run(250);

        Assert.Equal((3, 1, 3), (ann.Frames.Length, bob.Frames.Length, room.Player(Bob).HistoryFrameDatas.Count));
        Assert.Empty(bob.Got<PGMSG_S2C_RoomChat>());
        Assert.True(_server.GetUserInfo(Bob)!.Disconnected);
    }

    [Fact]
    public void A_login_may_come_in_any_pieces_and_with_an_envelope_behind_it()
    {
        byte[] bytes = [.. LoginOf(Ann), .. ReadyBytes];
        // The chunk size doubles as the room id, so every cut, from single bytes to the whole in
        // one block, gets a fresh room and a distinct EnterRoom to compare.
        for (uint size = 1; size <= bytes.Length; size++)
        {
            RaceRoom room = CreateRoom([Ann], roomid: size);
            MemoryListener.Peer peer = Connect([.. bytes.Chunk((int)size)]);
            Tick();

            Assert.Equal(Wire.S2C.Bytes(11, new PGMSG_S2C_EnterRoom { roomID = size }), peer.ToClient.First());
            Assert.True(room.IsGameStart);
        }
    }

    [Fact]
    public void A_bad_login_costs_that_connection_and_nothing_else()
    {
        (_, RaceClient ann, _) = StartMatch();
        (byte[] Login, string Error)[] cases =
        [
            (LoginOf(Ann, TokenOf(Bob)), $"userid:1 token:{new string('*', 24)} not match"),
            (LoginOf(Ann, TokenOf(Ann).ToUpperInvariant()), $"userid:1 token:{new string('*', 24)} not match"),
            ([.. LoginOf(Ann, ""), .. new byte[24]], "userid:1 token: not match"),
            (LoginOf(Cy), "userid:3 not found"),
            ([.. Enumerable.Repeat((byte)0xFF, 36)], $"userid:{ulong.MaxValue} token: error:ReadBeyondBuffer"),
        ];

        // The cases fail at different points: another user's token, one that differs in case, an
        // empty one, an unknown user, and a block of 0xFF whose id reads as ulong.MaxValue before
        // the token runs past the end. A token that was read shows up as asterisks of the same
        // length.
        foreach ((byte[] login, string error) in cases)
        {
            _log.Clear();
            // Ann's valid login follows on the same connection. It must not be accepted any more,
            // or it would take over from her match connection and her frames would stop.
            MemoryListener.Peer peer = Connect(login, LoginOf(Ann));
            Tick(125);

            Assert.Equal([$"{LoginError} {error}"], _log.Errors);
            Assert.False(peer.IsConnected);
            Assert.Empty(peer.ToClient);
        }

        Assert.Equal(1 + cases.Length, ann.Frames.Length);
    }

    [Fact]
    public void Fuzzed_logins_do_not_get_in()
    {
        CreateRoom([Ann]);
        byte[] valid = LoginOf(Ann);

        new Fuzzer(valid).Run(bytes =>
        {
            // An input that begins with the whole valid login is a real login with more bytes
            // behind it, so it would rightly get in.
            if (bytes.AsSpan().StartsWith(valid))
            {
                return;
            }

            _log.Clear();
            MemoryListener.Peer peer = Connect(bytes);
            // A shorter input may still be completed, so the server waits; from the full length on
            // it can judge, and closes.
            Assert.Equal(bytes.Length >= valid.Length, peer.Closing);
            Assert.Null(_server.GetUserInfo(Ann)!.Client);
            // Short inputs leave their connection waiting for more. Ending it and polling lets the
            // server see the end, so such connections do not add up over the run towards
            // MaxPendingLoginsPerAddress.
            peer.Disconnect();
            _listener.Poll();
        });
    }

    [Fact]
    public void No_log_holds_a_token()
    {
        string longToken = TokenOf(Ann) + "secret-tail";
        RaceRoom room = CreateRoom([Ann]);
        AnnounceReconnect(Ann);
        _server.UpdateUserInfo(Ann, RoomID, "Ann", "{}", "", longToken);
        _server.UpdateUserInfo(Cy, RoomID, "Cy", "{}", "", TokenOf(Cy));
        Connect(LoginOf(Ann));
        Connect(LoginOf(Cy));
        Connect([.. LoginOf(Ann, longToken), .. ReadyBytes]);
        Tick();

        Assert.True(room.IsGameStart);
        string log = string.Join('\n', [.. _log.Logs, .. _log.Errors]);
        Assert.Contains($"verifyToken:{new string('*', longToken.Length)}\n", log);
        Assert.DoesNotContain("secret", log);
        Assert.DoesNotContain(Hex.Of(Encoding.UTF8.GetBytes("secret")), log);
    }

    [Fact]
    public void A_second_login_takes_over_and_the_old_connection_no_longer_counts()
    {
        (RaceRoom room, RaceClient old, _) = StartMatch();
        RaceClient ann = Join(Ann);

        Assert.True(old.Link.Peer.Closing);
        Assert.Contains("PeerGameServer 127.0.0.1:1 uid:1 logged in again from 127.0.0.1:1, disconnect", _log.Logs);
        // Both calls come from the superseded connection: its command must not reach the game, and
        // its end must not count as the user's, or the new connection would miss the two frames of
        // the next 250 ms.
        old.Steer(9);
        old.DisconnectUdp();
        Run(250);

        Assert.Equal(2, ann.Frames.Length);
        Assert.DoesNotContain(room.Game.Applied, cmd => cmd.cmdID == Race.SteerID);
    }

    [Theory]
    [InlineData("{}", false, null)] // Superseded by the new login, so its end is not the user's.
    [InlineData("{}", true, "re-added")]
    [InlineData("", true, "reconnected")]
    public void The_end_of_an_old_connection_leaves_the_new_one_bound(string paramString, bool endsFirst, string? why)
    {
        (_, RaceClient old, _) = StartMatch();
        Announce(Ann, paramString: paramString);
        old.DisconnectUdp();
        // Polling here lets the server see the old end while the renewed user has no new
        // connection yet, and it is then logged as stale. Without the poll the login comes first,
        // and the end leaves no such line.
        if (endsFirst)
        {
            _listener.Poll();
        }

        RaceClient ann = JoinReady(Ann);
        Run(450);

        Assert.Equal(why is null ? [] : [$"PeerGameRoom 7 mode:1 ignore stale udp disconnect, user 1 {why}"],
            _log.Logs.Where(line => line.Contains("udp disconnect", StringComparison.Ordinal)));
        Assert.Equal(5u, ann.Frames[^1].frameStates.frame);
    }

    [Fact]
    public void The_end_of_an_old_connection_does_not_undo_the_hosts_reconnect()
    {
        (_, RaceClient old, _) = StartMatch();
        AnnounceReconnect(Ann);
        old.DisconnectUdp();
        Tick();

        RaceClient ann = JoinReady(Ann);
        Run(450);
        Assert.Equal(5u, ann.Frames[^1].frameStates.frame);
        Assert.DoesNotContain("PeerGameRoom 7 mode:1 OnUserDisconnected 1", _log.Logs);

        // The same call on the current connection does log the line, which shows that its absence
        // above means something.
        ann.DisconnectUdp();
        Tick();
        Assert.Contains("PeerGameRoom 7 mode:1 OnUserDisconnected 1", _log.Logs);
    }

    [Fact]
    public async Task Sends_reach_the_connections_they_name()
    {
        (_, RaceClient ann, RaceClient bob) = StartMatch();
        MemoryListener.Peer stranger = Connect();
        static PeerGameMsg Chat(string text) => PeerGameMsg.Message(3, new PGMSG_S2C_RoomChat { message = text });

        await _server.SendMessageAsync(Ann, Chat("one"));
        await _server.SendMessageAsync(Cy, Chat("nobody"));
        await _server.BroadcastMessageAsync([Cy, Bob, Ann], Chat("some"));
        await _server.BroadcastMessageToAllAsync(Chat("all"));
        _server.SendMessage(Ann, Chat(null!));
        _server.DisconnectUser(Bob);
        Tick();

        Assert.Equal(["one", "some", "all"], ann.Got<PGMSG_S2C_RoomChat>().Select(chat => chat.message));
        Assert.Equal(["some", "all"], bob.Got<PGMSG_S2C_RoomChat>().Select(chat => chat.message));
        Assert.Single(stranger.ToClient);
        Assert.Equal((true, false), (ann.Link.IsConnected, bob.Link.IsConnected));
        Assert.Equal(
            $"PeerGameServer SendMessage type:0 id:3 data:{typeof(PGMSG_S2C_RoomChat)} failed", _log.Errors[^1]);
    }

    [Fact]
    public void A_room_that_throws_even_while_destroyed_costs_that_room_only_and_queues_nothing_more()
    {
        RaceRoom broken = CreateRoom([Cy], roomid: 8);
        RaceClient cy = JoinReady(Cy);
        (_, RaceClient ann, _) = StartMatch();
        // Every hook throws, so the update fails and then the destruction after it as well. The
        // host must still hear that room 8 is finished, and one line for each failure shows that
        // the server does not update the room again.
        broken.OnHook = hook => throw new InvalidOperationException(hook);

        Run(250);

        Assert.Equal([8u], _host.FinishedRooms);
        Assert.Equal(3, ann.Frames.Length);
        Assert.Equal(
            [
                "PeerGameServer Update roomid:8 error:_ValidatePlayersFrameData",
                "PeerGameServer Update roomid:8 error:Destroy",
            ],
            _log.Errors.Where(line => !line.StartsWith("Stack trace: ")));

        broken.OnHook = null;
        // Reading NextCmdIndex uses an index up. The second read gives index + 1 if no command
        // took one in between, so Cy's steer was not queued.
        uint index = broken.Game.NextCmdIndex;
        cy.Steer(1);
        cy.RoomChat("anyone?");
        broken.OnUpdate();
        Tick();
        Assert.Equal(index + 1, broken.Game.NextCmdIndex);
        Assert.Empty(cy.Got<PGMSG_S2C_RoomChat>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_user_thrown_out_gets_nothing_on_a_new_login_until_the_host_adds_it_again(bool reconnects)
    {
        (RaceRoom room, RaceClient ann, RaceClient bob) = StartMatch(room => room.Reconnects = reconnects);
        bob.Link.Peer.Receive(Hex.Parse("00 63 00"));
        Tick();
        Assert.True(bob.Link.Peer.Closing);

        // The login itself is accepted, but nothing is sent to the user until the host announces
        // it again, whichever way Reconnects is set.
        RaceClient back = Join(Bob);
        ann.RoomChat("hello");
        Run(250);

        Assert.Empty(back.Received);
        Assert.Single(ann.Got<PGMSG_S2C_RoomChat>());
        Announce(Bob, paramString: "");
        RaceClient again = JoinReady(Bob);
        Run(250);
        Assert.NotEmpty(again.Frames);
    }

    [Fact]
    public void A_record_that_the_host_replaces_hands_its_measures_on_to_every_connection_of_the_user()
    {
        _server.MaxEnvelopesPerSecond = 5;
        (_, RaceClient old, _) = StartMatch();
        // The new record arrives while the old connection is still open. Were the count kept per
        // record or per connection, Ann would start afresh and her ten envelopes below would pass.
        Announce(Ann);

        // Four seconds' worth, twenty envelopes, may come at once: the old connection spends fifteen of them.
        Array.ForEach([.. Enumerable.Range(0, 15)], _ => old.Link.Peer.Receive(ChatBytes));
        RaceClient ann = Join(Ann);
        Array.ForEach([.. Enumerable.Range(0, 10)], _ => ann.Link.Peer.Receive(ChatBytes));

        Assert.True(ann.Link.Peer.Closing);
        Assert.Contains("PeerGameRoom 7 uid:1 OnUserData_ParseMsg too many envelopes, kick user", _log.Errors);
    }

    [Fact]
    public void A_hundred_commands_with_a_repeated_key_cost_a_bounded_number_of_lines()
    {
        (_, _, RaceClient bob) = StartMatch();
        _log.Clear();

        byte[] repeated = Wire.ParcelWithRepeatedKey();
        Array.ForEach([.. Enumerable.Range(0, 100)], _ => bob.Link.Peer.Receive(repeated));

        string[] lines = [.. _log.Logs, .. _log.Errors];
        Assert.Contains("DecodeField type Dictionary`2 has a repeated key", lines);
        Assert.Contains("PeerGameMsgCodec DecodeCmd error", lines);

        // Four seconds' worth of the user's five lines a second; the rest are counted.
        Assert.InRange(lines.Length, 20, 21);
        // Ten seconds refill the share, so the next fault is logged again. The count of those held
        // back comes first and two error lines of the fault itself follow, hence the third from
        // the end.
        _clock.AdvanceMs(10_000);
        bob.Link.Peer.Receive(repeated);
        Assert.Matches(@"^PeerGameServer uid:2 \d+ more faults were not logged$", _log.Errors[^3]);
    }

    [Fact]
    public void Bad_logins_from_one_address_cost_a_bounded_number_of_lines()
    {
        CreateRoom([Ann]);

        for (int i = 0; i < 100; i++)
        {
            Connect(LoginOf(Ann, TokenOf(Bob)));
        }

        Assert.Equal(4 * _server.PeerLog.LinesPerSecondPerSource, _log.Errors.Length);
        _clock.AdvanceMs(10_000);
        Connect(LoginOf(Ann, TokenOf(Bob)));
        // Each bad login asks for one line. If L lines were let through, 100 - L were not; Errors
        // now holds L + 1, and the + 1 makes up for that. With L = 20 the count is 100 - 21 + 1 =
        // 80.
        Assert.Equal($"PeerGameServer {100 - _log.Errors.Length + 1} more not logged", _log.Logs[^1]);
    }

    [Fact]
    public void A_bound_out_of_its_range_is_refused_with_its_name_and_range()
    {
        (Action Set, string Message)[] cases =
        [
            (() => _server.LoginTimeout = Timeout.InfiniteTimeSpan, "LoginTimeout must be from 00:00:00.0010000 to 01:00:00"),
            (() => _server.LoginTimeout = TimeSpan.Zero, "LoginTimeout must be from"),
            (() => _server.LoginTimeout = TimeSpan.MaxValue, "LoginTimeout must be from"),
            (() => _server.MaxPendingLogins = 0, "MaxPendingLogins must be from 1 to 2,147,483,647"),
            (() => _server.MaxPendingLoginsPerAddress = -1, "MaxPendingLoginsPerAddress must be from 1"),
            (() => _server.MaxFaultLinesPerSecond = 0, "MaxFaultLinesPerSecond must be from 1"),
            (() => _server.MaxRelayedReadyCountsPerSecond = -5, "MaxRelayedReadyCountsPerSecond must be from 1"),
            (() => _server.MaxRelayedPacketsPerSecond = 0, "MaxRelayedPacketsPerSecond must be from 1"),
            (() => _server.MaxEnvelopesPerSecond = 0, "MaxEnvelopesPerSecond must be from 1"),
            (() => _server.MaxReceiveBufferBytes = 63, "MaxReceiveBufferBytes must be from 64 to 1,073,741,824"),
            (() => _server.PeerLog.LinesPerSecondOverall = 0, "LinesPerSecondOverall must be from 1"),
        ];

        foreach ((Action set, string message) in cases)
        {
            Assert.StartsWith(message, Assert.Throws<ArgumentOutOfRangeException>(set).Message);
        }

        // A refused value must not have been stored, so the defaults are still in place after all
        // the attempts.
        Assert.Equal((TimeSpan.FromSeconds(5), 16384, 64), (_server.LoginTimeout, _server.MaxPendingLogins, _server.MaxPendingLoginsPerAddress));
    }

    /// <summary>
    /// Opens a connection without logging in and delivers each block as a separate receive, with no
    /// tick between them. With no blocks the connection stays silent.
    /// </summary>
    private MemoryListener.Peer Connect(params byte[][] blocks)
    {
        MemoryListener.Peer peer = _listener.Accept();
        Array.ForEach(blocks, peer.Receive);
        return peer;
    }
}
