/*
 * Drives a lobby client against a scripted TCP peer and checks both the bytes it sends and the
 * events it raises. Expect compares what reached the lobby, and Deliver returns only once the
 * client has dispatched the reply, so assertions can follow it directly. In the hex strings two
 * bytes name the message, one gives the payload length and the payload follows. The last test
 * skips the wire and calls OnMessage itself.
 */
using Tickroom.Network;

namespace Tickroom.Game.Tests;

public sealed class LobbyClientTests : IDisposable
{
    private readonly FakeClock _clock = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedLobbySeat<GSClient> _seat = new();
    private readonly List<object> _events = [];

    private GSClient Client => _seat.Client;

    /// <summary>
    /// The seat goes first, because its teardown disconnects and waits while the clock and the log
    /// capture are still in place.
    /// </summary>
    public void Dispose()
    {
        _seat.Dispose();
        _log.Dispose();
        _clock.Dispose();
    }

    [Fact]
    public void Only_a_successful_login_keeps_the_session()
    {
        List<MSG_S2C_SessionLogin> replies = [];
        Client.evtOnLogin += replies.Add;

        Client.Login("a", "t", "p");
        _seat.Lobby.Expect("0F 05 0C 000001 61 000001 74 000001 70");
        // A refused login still raises evtOnLogin, but it leaves no user info and reading
        // SessionKey throws.
        _seat.Deliver("0F 05 0A FC 15 01 00 00 00 00 00 00 00");
        Assert.Equal((MsgError.SessionAlreadyLogin, false, null), (replies[0].Result, Client.isLogin, Client.userInfo));
        Assert.Throws<InvalidOperationException>(() => Client.SessionKey);

        // The user ID has to parse as a number: "Ann" throws before anything is sent, so the lobby
        // next sees only the frame for 12345, hex 3039.
        Assert.Throws<FormatException>(() => Client.UserLogin("Ann", "t"));
        Client.UserLogin("12345", "t");
        _seat.Lobby.Expect("0F 07 0C 0000000000003039 000001 74");
        _seat.LogIn();

        var (reply, user) = (replies[1], Client.userInfo!);
        Assert.Equal(("T", true, false, 5u), (reply.UserToken, reply.IsGuest, reply.IsGM, reply.BanExpireTime));
        Assert.Equal((7ul, "A", 3u, 4u), (user.UserID, user.NickName, user.LoginTime, user.CreateTime));
        Assert.Equal((true, "K"), (Client.isLogin, Client.SessionKey));
    }

    [Fact]
    public void Requests_go_out_and_each_reply_becomes_its_event()
    {
        Client.evtOnMatchStart += reply => _events.Add(reply);
        Client.evtOnMatchCancel += reply => _events.Add(reply);
        Client.evtOnMatchReady += reply => _events.Add(reply);
        Client.evtOnMatchError += reply => _events.Add(reply);
        Client.evtOnUserDelete += reply => _events.Add(reply);
        _seat.LogIn();

        Client.MatchStart(2, "x");
        Client.MatchCancel(2);
        Client.UserDelete();
        _seat.Lobby.Expect("1B 09 05 02 000001 78   1B 0A 01 02   0F 08 00");
        // The handlers share one list, so the order across event types is checked as well.
        _seat.Deliver("1B 09 06 0001 00000003   1B 0A 02 F82E   1B 0C 02 F82D   0F 08 02 FFFF");
        // Twelve payload bytes: result 1, room 10, server 11 and port 1F90, which is 8080.
        _seat.Deliver("1B 0B 0C 0001 0000000A 0000000B 1F90");

        Assert.Equal(
            [
                new MSG_S2C_MatchStart { Result = MsgError.Success, MatchUserCount = 3 },
                new MSG_S2C_MatchCancel { Result = MsgError.UserNotInMatchService },
                new MSG_S2C_MatchError { Result = MsgError.MatchCreateGameTimeout },
                new MSG_S2C_UserDelete { Result = MsgError.InternalError },
                new MSG_S2C_MatchReady { Result = 1, RoomID = 10, GameServerID = 11, GameServerPort = 8080 },
            ],
            _events);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(MessageID.SessionError_S2C, false)]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void Only_the_games_own_IDs_reach_the_raw_event_and_they_count_as_handled(uint id, bool own)
    {
        Client.evtOnMessage += (sender, _) =>
        {
            _events.Add(sender!);
            return false;
        };

        // The handler returns false, yet 1001 counts as handled. The sender it sees is the client,
        // although null was passed in.
        Assert.Equal(own, Client.OnMessage(null, new() { message = new GMessage { ID = id } }));
        Assert.Equal(own ? [Client] : [], _events);
    }
}
