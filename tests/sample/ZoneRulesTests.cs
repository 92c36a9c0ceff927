/*
 * Runs the sample's server and several clients in one process over an in-memory listener, and
 * checks the rules of a match by what the clients see. Start creates the room, joins users 1 to
 * count and runs the first 100 ms. A test then alternates steering with Run, which calls Tick, the
 * one place where the fake clock moves and where server and clients exchange messages. The bodies
 * that play a match go through Play, so that captured log errors head a failure. Frames are 100 ms
 * long, so a match of 4 s plays 40.
 */
using Tickroom.Core;
using Tickroom.Network;
using Tickroom.Rooms;
using Tickroom.Sample.Rules;
using Tickroom.Sample.Server;
using Xunit.Sdk;

namespace Tickroom.Sample.Tests;

/// <summary>The sample's room and its clients' games, on one thread and a fake clock.</summary>
public sealed class ZoneRulesTests : IDisposable
{
    private const uint RoomID = 5;
    private const uint TickMS = 20;
    private const string Token = "0123456789abcdefghijklmn";

    /// <summary>
    /// Declared before the server because field initializers run in this order: the server is built
    /// with the fake clock already in place.
    /// </summary>
    private readonly FakeClock _clock = new();
    private readonly LogCapture _log = new();
    private readonly MemoryListener _listener = new();
    private readonly ZoneServer _server = new();
    private readonly List<Player> _players = [];

    public ZoneRulesTests() => _server.Init(_listener);

    public void Dispose()
    {
        _log.Dispose();
        _clock.Dispose();
    }

    /// <summary>
    /// An empty, incomplete or broken JSON text gives the default, and a number outside the range
    /// is pulled to its nearer end: -3 becomes 1, while 12 stays 12.
    /// </summary>
    [Theory]
    [InlineData("", ZoneRules.DefaultSeconds)]
    [InlineData("{}", ZoneRules.DefaultSeconds)]
    [InlineData("{\"seconds\":", ZoneRules.DefaultSeconds)]
    [InlineData("{\"seconds\":12}", 12)]
    [InlineData("{\"seconds\":-3}", 1)]
    [InlineData("{\"seconds\":86400}", ZoneRules.MaxSeconds)]
    public void The_host_sets_the_length_of_a_match(string paramString, int seconds) =>
        Assert.Equal(seconds, MatchSettings.Parse(paramString).seconds);

    [Fact]
    public void A_disc_scores_only_in_the_zone_and_the_wait_for_the_start_is_not_played() => Play(() =>
    {
        Player[] players = Start(count: 2, seconds: 4, waitMS: 20_000);
        // The match has 4000 ms, of which Start has run 100. If the way to the zone takes 500 ms,
        // 3400 ms or 34 frames remain, and a score from 32 to 36 passes.
        int inZone = (4000 - 100 - SteerIntoZone(players[0])) / 100;
        Run(4000);

        ZoneClientGame game = players[1].Game;
        Assert.True(game.IsOver);
        Assert.Equal(40u, game.FramesPlayed);
        Assert.InRange(game.Arena.DiscOf(1)!.State.Score, inZone - 2, inZone + 2);
        Assert.Equal(0, game.Arena.DiscOf(2)!.State.Score);
        Assert.Empty(_log.Errors);
    });

    [Fact]
    public void Nobody_steers_the_disc_of_another() => Play(() =>
    {
        Player[] players = Start(count: 2);
        Vector2 start = players[1].Disc.State.Position;

        // Player 2 sends no steering of its own, so a movement of its disc could only come from
        // this command of player 1.
        players[0].Steer(1, 1, discID: players[1].Disc.objID);
        Run(500);

        Assert.Equal(start, players[1].Disc.State.Position);
    });

    [Fact]
    public void The_longest_match_of_players_who_flood_extreme_commands_fits_every_width() => Play(() =>
    {
        Player[] players = Start(ZoneRules.MaxPlayers, ZoneRules.MaxSeconds);
        var seen = new HashSet<Type>();
        var beyond = new SortedDictionary<string, string>();
        players[1].FrameReceived += frame =>
        {
            IEnumerable<object?> payloads = frame.frameStates.objStates.Select(state => state.Param)
                .Concat(frame.frameCmds.cmds.Select(cmd => cmd.cmdData));
            // OfType drops null payloads, which have no type to collect.
            foreach (object payload in payloads.OfType<object>())
            {
                seen.Add(payload.GetType());
                foreach ((string field, string value) in LargestValues.Beyond(payload))
                {
                    beyond.TryAdd(field, value);
                }
            }
        };

        // Ten steps of 100 ms make a second, with one step to spare. The bound ends the loop if
        // the match never does.
        for (int step = 0; step <= ZoneRules.MaxSeconds * 10 && !players[0].Game.IsOver; step++)
        {
            // Everyone rams the same corner, and then the opposite one, but the first, who stays in the zone.
            sbyte extreme = step / 80 % 2 == 0 ? sbyte.MinValue : sbyte.MaxValue;
            // Each player sends one command more than CommandsPerFrame in a step. Repeating the
            // whole array interleaves the players: 1, 2, 3, then 1, 2, 3 again.
            foreach (Player player in Enumerable.Repeat(players, ZoneRules.CommandsPerFrame + 1).SelectMany(p => p))
            {
                Vector2 toZone = player.Game.Arena.Zone!.State.Position - player.Disc.State.Position;
                player.Send(
                    player == players[0] ? Steering.Towards(toZone / 100) : new Steering { X = extreme, Y = extreme },
                    player.Disc.objID);
            }

            Tick(100);
        }

        Assert.Empty(_log.Errors);
        Assert.All(players, player => Assert.True(player.Game.IsOver));
        // A registered state that no frame carried would have gone untried, so a new kind of state
        // has to turn up in this match.
        Assert.Empty(PeerGameCodec.RegisteredStates.Values.Except(seen));
        Assert.Empty(beyond.Values);
    });

    [Fact]
    public void A_late_joiner_gets_the_world_as_it_is_with_those_who_are_away_and_without_those_who_left() => Play(() =>
    {
        Player[] players = Start(count: 3, seconds: 3);
        Array.ForEach(players, player => player.Steer(1, 0.3f));
        Run(600);
        // User 2 leaves by its own request, while the server drops user 3: the first disc
        // disappears from the arena, the second stays and is marked away.
        players[1].RoomUserLeave();
        _server.DelUser(3);
        Run(300);

        Player late = Join(4);
        Run(500);
        late.Steer(0, 1);
        Run(3000);

        Assert.Equal(
            [(1ul, false), (3ul, true), (4ul, false)], late.Game.Arena.Discs.Select(d => (d.UserID, d.IsAway)));
        Assert.Equal(1, late.Disc.Seat);
        Assert.Equal(players[0].Results, late.Results);
        Assert.Empty(_log.Errors);
    });

    [Fact]
    public void A_player_gets_back_in_although_the_old_connection_ends_after_the_hosts_reconnect() => Play(() =>
    {
        Player[] players = Start(count: 2, seconds: 2);
        // The host registers user 1 again while the old connection still lives. The end of that
        // connection must mark the player away without undoing the new registration, which the
        // connect below relies on.
        _server.AddUser(1, RoomID, "", "", "", Token, null);
        players[0].DisconnectUdp();
        Run(300);
        Assert.True(players[1].Game.Arena.DiscOf(1)!.IsAway);

        players[0].ConnectUdp("", 0);
        players[0].RoomUserReady();
        Run(2500);

        Assert.True(players[0].Game.IsOver);
        Assert.Equal(players[1].Results, players[0].Results);
    });

    [Fact]
    public void Prediction_carries_a_disc_through_a_stall_exactly_as_the_server_does() => Play(() =>
    {
        Player[] players = Start(count: 2, seconds: 3);
        players[0].Steer(1, 0);
        Run(400);

        // From here on player 2 gets no new frames and has to carry the disc on with the steering
        // it last knew. Player 1 holds that steering until the positions are compared, since a
        // change could not be predicted.
        players[1].Link.Stalled = true;
        Run(500);
        Assert.True(players[1].Game.currentFrame < players[0].Game.currentFrame);
        Assert.Equal(players[0].Disc.State.Position, players[1].Game.Arena.DiscOf(1)!.State.Position);

        players[0].Steer(0, -1);
        Run(1000);
        Assert.True(players[1].Game.IsStalled);

        players[1].Link.Stalled = false;
        Run(1500);
        Assert.Equal(30u, players[1].Game.FramesPlayed);
        Assert.Equal(players[0].Results, players[1].Results);
    });

    [Fact]
    public void A_recent_frame_can_be_asked_for_again_and_an_old_one_cannot() => Play(() =>
    {
        Player player = Start(count: 1)[0];
        Run(3000);
        uint newest = player.Frames[^1];
        player.Frames.Clear();

        // The room keeps two frames.
        foreach (uint frame in (uint[])[2, newest - 2, newest - 1, newest])
        {
            var request = new PGMSG_C2S_RequestFrame { frame = frame };
            player.SendPGMessage(new PeerGameMsg { msgID = PeerGameMsgID.C2S_RequestFrame, data = request });
        }

        // No time passes, so no new frame mixes with the answers. With 31 as the newest, 2 and 29
        // stay unanswered, and 30 and 31 come back in the order asked.
        Tick(0);
        Assert.Equal([newest - 1, newest], player.Frames);
    });

    [Fact]
    public void A_server_that_stalls_across_the_end_still_makes_the_last_frame_and_scores_no_overtime() => Play(() =>
    {
        Player[] players = Start(count: 1, seconds: 2);
        SteerIntoZone(players[0]);
        Run(100);

        // A single step of 7 s jumps over the end of a 2 s match. It spans 70 frames, but the
        // score may not pass the match's own 20.
        Tick(7000);
        Run(500);

        Assert.True(players[0].Game.IsOver);
        Assert.InRange(players[0].Disc.State.Score, 1, 20);
    });

    [Fact]
    public void The_server_forgets_a_player_who_never_came_back() => Play(() =>
    {
        Start(count: 1, seconds: 1);
        _server.DelUser(1);
        Run(5000);

        Assert.Null(_server.GetGameRoom(RoomID));
        Assert.Null(_server.GetUserInfo(1));
    });

    /// <summary>
    /// Plays a test, and when it fails shows first the errors that the log has captured: a broken rule or a width too
    /// small for its value is named there, by the room or the codec, and what fails after it only follows from it.
    /// </summary>
    private void Play(Action test)
    {
        // With an empty log the filter below does not match, and the original exception passes on
        // unchanged. Otherwise the count includes repeats, while the list shows distinct lines, at
        // most 12.
        try
        {
            test();
        }
        catch (Exception failure) when (_log.Errors.Length > 0)
        {
            string[] errors = _log.Errors;
            throw new XunitException(
                $"The log has {errors.Length} errors; the first of each kind:"
                + string.Concat(errors.Distinct().Take(12).Select(line => $"{Environment.NewLine}  {line}"))
                + $"{Environment.NewLine}and then the test failed: {failure}");
        }
    }

    /// <summary>
    /// Lets waitMS pass with nobody in the room, then joins the users in order, so that players[0]
    /// is user 1. The final 100 ms bring the first frame, without which Disc throws.
    /// </summary>
    private Player[] Start(int count, int seconds = 30, uint waitMS = 0)
    {
        ulong[] users = [.. Enumerable.Range(1, count).Select(id => (ulong)id)];
        _server.CreateGame(RoomID, ZoneRules.GameMode, users, $$"""{"seconds":{{seconds}}}""");
        Tick(waitMS);
        Player[] players = [.. users.Select(Join)];
        Run(100);
        return players;
    }

    /// <summary>
    /// Steers the first player's disc from its seat into the first zone, whatever the speed of the rules, and stops.
    /// </summary>
    /// <returns>The milliseconds that it took.</returns>
    private int SteerIntoZone(Player player)
    {
        player.Steer(1, 0);
        int passed = 0;
        // The time grows by 20 ms a turn, so the result is a multiple of 20, and 0 for a disc that
        // is already inside.
        while (!player.Game.Arena.Zone!.Holds(player.Disc.State.Position))
        {
            Assert.True(passed < 1500, "The disc did not reach the zone within 1.5 s of steering.");
            Tick(TickMS);
            passed += (int)TickMS;
        }

        player.Steer(0, 0);
        return passed;
    }

    /// <summary>
    /// The server must know the user and the token before the client connects, and the client must
    /// be in _players for Tick to poll it. The tick of 0 ms moves messages without using up match
    /// time.
    /// </summary>
    private Player Join(ulong userID)
    {
        _server.AddUser(userID, RoomID, $"user{userID}", "{}", "", Token, null);
        var player = new Player(new MemoryConnection(_listener), userID);
        _players.Add(player);
        player.ConnectUdp("", 0);
        player.RoomUserReady();
        Tick(0);
        return player;
    }

    /// <summary>
    /// Rounds up to whole ticks: 500 ms takes 25 ticks, 510 would take 26.
    /// </summary>
    private void Run(int milliseconds)
    {
        for (int passed = 0; passed < milliseconds; passed += (int)TickMS)
        {
            Tick(TickMS);
        }
    }

    /// <summary>
    /// The server takes in what the clients have sent, then updates, and the clients read the
    /// outcome within the same call. What a client sends between two calls therefore waits for the
    /// next one.
    /// </summary>
    private void Tick(uint milliseconds)
    {
        // A hair more, so that the room's 32-bit clock never rounds a frame's interval down.
        _clock.AdvanceMs(milliseconds * 1.0001);
        _listener.Poll();
        _server.Update();
        foreach (Player player in _players)
        {
            player.udpConnecter.Polling();
            player.Update(milliseconds);
        }
    }

    private sealed class Player : PeerGameClient
    {
        public Player(MemoryConnection link, ulong userID)
            : base(link)
        {
            Init("lobby.invalid", 1);
            userInfo = new MSG_UserSessionData { UserID = userID, SessionKey = Token };
            evtOnRoomStart += start => _game = new ZoneClientGame(start);
        }

        public MemoryConnection Link => (MemoryConnection)udpConnecter;

        public ZoneClientGame Game => (ZoneClientGame)_game!;

        public Disc Disc => Game.Arena.DiscOf(SelfUserID)
            ?? throw new InvalidOperationException($"Player {SelfUserID} has no disc: no frame has spawned it.");

        public PlayerResult[] Results => [.. Game.Arena.Discs.Select(PlayerResult.Of)];

        public List<uint> Frames { get; } = [];

        public event Action<PGMSG_S2C_FrameDatas>? FrameReceived;

        public void Steer(float x, float y, uint? discID = null) =>
            Send(Steering.Towards(new Vector2(x, y)), discID ?? Disc.objID);

        public void Send(Steering steering, uint discID) => SendPeerGameCmd(
            new PeerGameCmd { cmdID = SteerCmd.ID, cmdData = new SteerCmd { DiscID = discID, Steering = steering } });

        protected override void _ProcessMsg(PeerGameMsg msg)
        {
            // Noted before the base class handles the message. Frames keeps the order of arrival,
            // and a frame sent again is listed again.
            if (msg.data is PGMSG_S2C_FrameDatas frame)
            {
                Frames.Add(frame.frameStates.frame);
                FrameReceived?.Invoke(frame);
            }

            base._ProcessMsg(msg);
        }
    }
}
