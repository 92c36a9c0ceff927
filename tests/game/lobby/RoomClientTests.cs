/*
 * Tests the room client from lobby bytes through to the state of a small lockstep game.
 * DigitsClient owns a DigitsGame and starts it on the room-start message; received frames then
 * reach DigitExecuter, which appends each digit with the frame it ran in. Deliver only dispatches
 * messages, so a game frame passes only when a test calls the client's Update. The later tests
 * cover input that cannot be handled and how many log lines it may cost, with a fake clock that
 * moves only when told to.
 */
using Tickroom.Core;
using Tickroom.Network;
using Xunit.Abstractions;

namespace Tickroom.Game.Tests;

public sealed class RoomClientTests : IDisposable
{
    private const uint AppendDigit = 0xD1;
    /// <summary>
    /// The first byte is the length of the fourteen that follow. Room-start and room-users messages
    /// carry the same list, so either two-byte message name can be put before it.
    /// </summary>
    private const string UserList = "0E 02 00 00 00 00 00 00 00 03 01 00 00 41 01"; // user 7, "A"

    private readonly FakeClock _clock = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedLobbySeat<DigitsClient> _ann = new();
    private readonly ITestOutputHelper _output;

    public RoomClientTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The registries are static, so this runs once before the first test instance exists. The
    /// finishing call has to come last, since executers are served only after it.
    /// </summary>
    static RoomClientTests()
    {
        GSGame.RegisterGameObjectDesc(nameof(DigitsGame), 1, new() { idRangeMax = 1 });
        GameCmds.regGameCmdExecuter(AppendDigit, new DigitExecuter());
        GameCmds.regGameCmdExecutersFinish();
    }

    public void Dispose()
    {
        _ann.Dispose();
        _log.Dispose();
        _clock.Dispose();
    }

    [Fact]
    public void Two_clients_play_the_same_frames_to_the_same_state()
    {
        // Commands run two frames after their frame's number: frame 1 in 3 and frame 3 in 5. Ann
        // gets both frames when her game stands at 2, while Bob gets frame 1 at 3 and frame 3 at
        // 5, the last moment for each. Both play six frames in all (2 + 4 and 3 + 2 + 1), so their
        // digits must match.
        using var bob = new ScriptedLobbySeat<DigitsClient>();
        _ann.Client.SendGameCmd(new GameCommand { cmdID = AppendDigit, cmdData = new Digit { Value = 4 } });
        _ann.Lobby.Expect("3F 1A 04 0002 D1 04");
        bob.Client.SendGameCmd(new GameCommand { cmdID = AppendDigit, cmdData = new Digit { Value = 2 } });
        bob.Lobby.Expect("3F 1A 04 0002 D1 02");

        // Bob hears of each frame only just in time; Ann has both early.
        const string Frame1 = "3F 1C 0B 0009 000001 0002 D1 04 D1 02";
        // The payload of nine bytes is a two-byte length of 7, then a three-byte frame number, a
        // two-byte command count and the ID and value of one command.
        const string Frame3 = "3F 1C 09 0007 000003 0001 D1 07";
        Play(_ann, "3F 1B" + UserList, frames: 2);
        Play(_ann, Frame1 + Frame3, frames: 4);
        Play(bob, "3F 1B" + UserList, frames: 3);
        Play(bob, Frame1, frames: 2);
        Play(bob, Frame3, frames: 1);

        Assert.Equal([(3, 4), (3, 2), (5, 7)], _ann.Client.Game.Digits);
        Assert.Equal(_ann.Client.Game.Digits, bob.Client.Game.Digits);
        Assert.Empty(_log.Errors);

        static void Play(ScriptedLobbySeat<DigitsClient> seat, string received, int frames)
        {
            seat.Deliver(received);
            for (int i = 0; i < frames; i++)
            {
                seat.Client.Update(16);
            }
        }
    }

    [Fact]
    public void Room_requests_name_the_user_and_each_room_message_becomes_its_event()
    {
        DigitsClient client = _ann.Client;
        List<string> events = [];
        client.evtOnEnterRoom += m => events.Add($"entered {m.RoomID}");
        client.evtOnLeaveRoom += m => events.Add($"left {m.RoomID}");
        client.evtOnRoomUserEnter += m => events.Add($"{m.UserID} {m.UserName} came");
        client.evtOnRoomUserLeave += m => events.Add($"{m.UserID} went");
        client.evtOnRoomChat += m => events.Add($"{m.UserID} said {m.Message}");
        client.evtOnRoomUsers += m => events.Add($"users {m.Users[0].UserID} {m.Users[0].UserName}");
        client.evtOnRoomStart += m => events.Add($"start {m.Users.Count}");
        // The requests take no user ID, so the 7 in the expected bytes comes from this login.
        _ann.LogIn();

        client.RoomUserReady();
        client.RoomChat("x");
        client.RoomUserLeave();
        _ann.Lobby.Expect("3F 15 08 0000000000000007  3F 19 0C 0000000000000007 000001 78  3F 16 08 0000000000000007");
        _ann.Deliver("3F 15 04 0000000A  3F 17 0C 0000000000000008 000001 42  3F 19 0C 0000000000000008 000001 79");
        _ann.Deliver($"3F 18 08 0000000000000008  3F 1A {UserList}  3F 1B {UserList}  3F 16 04 0000000A");

        Assert.Equal(["entered 10", "8 B came", "8 said y", "8 went", "users 7 A", "start 1", "left 10"], events);
    }

    [Fact]
    public void What_cannot_be_handled_or_packed_is_logged_and_goes_no_further()
    {
        Assert.False(_ann.Client.OnMessage(null, null));
        _ann.Deliver("0F 06 02 FF FF");
        Assert.Equal(["OnMessage failed, args is null", "OnMessage failed, unknown message id: 102"], _log.Errors);

        // A command without data cannot be packed and must send nothing. The delete request after
        // it acts as a marker: its bytes have to be the next the lobby receives.
        _ann.Client.SendGameCmd(new GameCommand { cmdID = AppendDigit });
        _ann.Client.UserDelete();
        _ann.Lobby.Expect("0F 08 00");

        var frame = new GMessage { ID = 508, Param = new MSG_S2C_RoomGameFrameCmds { Cmds = [] } };
        // A bare room client has no game assigned, so a frame message given to it is logged
        // instead of executed.
        new GSRoomClient().OnMessage(null, new() { message = frame });
        Assert.Equal("OnMessage failed, no game for the frame commands", _log.Errors[^1]);
    }

    [Fact]
    public void A_command_that_a_handler_cannot_pack_logs_its_own_line_however_many_the_lobby_has_caused()
    {
        const int Chats = 40;
        // 0x1D1 is 465, too wide for the eight-bit ID. Its low byte D1 is a registered command, so
        // cutting the ID down would send a valid but wrong command.
        _ann.Client.evtOnRoomChat += _ => _ann.Client.SendGameCmd(new GameCommand { cmdID = 0x1D1 });
        _log.Clear();

        // The clock stands still: the unknown IDs spend the lobby's share, the command's line is the game's own.
        _ann.Deliver(string.Concat(Enumerable.Repeat("0F 06 02 FF FF  3F 19 0C 0000000000000008 000001 79", Chats)));

        Assert.Equal(Chats, _log.Errors.Count(e => e == "BitStream.WriteUint value:465 cannot exceed bits:8"));
        // With no time passing nothing is refilled, so the burst allowance is the upper limit for
        // the unknown-ID lines, while all 40 packing errors must still appear.
        int share = _ann.Client.netClient.ServerLog.LinesPerSecondOverall * LogLimiter.BurstSeconds;
        Assert.InRange(_log.Errors.Count(e => e == "OnMessage failed, unknown message id: 102"), 1, share);
    }

    [Fact]
    public void A_lobby_that_floods_unknown_messages_and_unreadable_frames_costs_its_share_of_lines_and_is_still_heard()
    {
        const int PerSecond = 500, Seconds = 10;
        // The second message holds a one-byte frame, FF, too short for the 24-bit frame number.
        // Unbounded, the 500 pairs would log 1,500 lines a second, or 15,000 over the run.
        string burst = string.Concat(Enumerable.Repeat("0F 06 02 FF FF  3F 1C 03 0001 FF", PerSecond));
        List<string> chat = [];
        _ann.Client.evtOnRoomChat += m => chat.Add($"{m.UserID} said {m.Message}");
        _log.Clear();

        // Each second of the clock, an error reply that the room client does not handle and a frame that cannot be
        // unpacked, PerSecond times: without a bound, a line for each reply and two for each frame.
        for (int second = 0; second < Seconds; second++)
        {
            _ann.Deliver(burst);
            _clock.AdvanceMs(1000);
        }

        string[] lines = [.. _log.Logs, .. _log.Errors];
        _output.WriteLine($"{PerSecond} unknown messages and unreadable frames a second for {Seconds} s: "
            + $"{(double)lines.Length / Seconds:0.0} lines/s");

        // The server's share, four seconds of it at once, and a line a second that counts those held back.
        int share = _ann.Client.netClient.ServerLog.LinesPerSecondOverall;
        Assert.InRange(lines.Length, 1, (share * (LogLimiter.BurstSeconds + Seconds)) + Seconds);
        Assert.Contains("OnMessage failed, unknown message id: 102", lines);
        Assert.Contains(lines, line => line.StartsWith("GSCommandGame _unpackCurrentFrameCmds", StringComparison.Ordinal));

        // The flood must not have cost the connection: a chat message sent afterwards still raises
        // its event.
        _ann.Deliver("3F 19 0C 0000000000000008 000001 79");
        Assert.Equal(["8 said y"], chat);
    }

    public struct Digit
    {
        /// <summary>
        /// Eight bits fill a whole byte and the struct has no null marker, so value 4 travels
        /// simply as 04.
        /// </summary>
        [Bits(8)] public byte Value;
    }

    private sealed class DigitsGame : GSCommandGame
    {
        public List<(uint Frame, byte Value)> Digits { get; } = [];

        protected override string _GetMark() => nameof(DigitsGame);
    }

    private sealed class DigitsClient : GSRoomClient
    {
        public DigitsClient()
        {
            // The base client works on _game, so it must be the same object that the tests read
            // through Game. The property initializer has already run here.
            _game = Game;
            Game.Init(1);
            // Updates do not advance a game until it is started, so without this handler no digit
            // would be recorded.
            evtOnRoomStart += _ => Game.StartGame();
        }

        public DigitsGame Game { get; } = new();
    }

    private sealed class DigitExecuter : GameCmdExecuter
    {
        /// <summary>
        /// Stores the frame of execution, not the number the frame was sent with, so the tests can
        /// check timing. It needs a DigitsGame and non-null data, or the casts throw.
        /// </summary>
        public ExecutedGameCmd execCmd(GSCommandGame game, GameCommand cmd)
        {
            ((DigitsGame)game).Digits.Add((game.currentFrame, ((Digit)cmd.cmdData!).Value));
            return new ExecutedGameCmd { cmd = cmd };
        }

        /// <summary>
        /// Replays the command by running it again; the new result is dropped.
        /// </summary>
        public void applyExecedCmd(GSCommandGame game, ExecutedGameCmd cmd) => execCmd(game, cmd.cmd);

        public Type getCmdDataType() => typeof(Digit);

        public Type? getCmdResType() => null;
    }
}
