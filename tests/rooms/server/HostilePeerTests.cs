/*
 * Checks what the server does with connections that stall, present a bad login, flood it or
 * outlive their welcome. Real sockets carry the bytes, while the server's time limits run on a
 * fake clock, so two kinds of time are in play: Wait.Until watches for what the listener does by
 * itself, and Advance moves the clock and runs the tick. Peers are either UdpConnectionST links,
 * fed raw bytes by Send, or LiteNetLib peers from ConnectBare, which can choose their local
 * address. WaitForTheListener comes before assertions that something sent earlier had no effect.
 */
using System.Net;
using LiteNetLib;
using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Rooms.Tests;

/// <summary>Peers that know the connection key but not the rules, against a server on a real UDP port.</summary>
public sealed class HostilePeerTests : RoomTestBase, IDisposable
{
    private const string ServerError = "PeerGameServer 127.0.0.1:";

    private static readonly byte[] ReadyBytes = Wire.C2S.Bytes(11, new PGMSG_C2S_RoomUserReady { isReady = true });
    /// <summary>
    /// Steers Bob's own runner, so when it is not applied the reason lies in his connection and not
    /// in the object named.
    /// </summary>
    private static readonly byte[] SteerBytes = Wire.Command(new Steer { ObjID = (uint)Bob, Speed = 1 });

    private readonly RaceServer _udpServer = new();
    private readonly int _port = FreePort.Next();
    private readonly List<UdpConnectionST> _peers = [];
    private readonly List<NetManager> _bare = [];

    /// <summary>
    /// Field initialisers run before this body, so the port has been chosen when Init takes it.
    /// </summary>
    public HostilePeerTests() => _udpServer.Init(_port);

    [Fact]
    public void A_peer_that_has_not_logged_in_when_its_time_is_up_is_dropped_with_one_line()
    {
        CreateRoom([Ann]);
        UdpConnectionST stalled = Connect();
        // Sends 35 bytes of a login in five pieces of 7. The login stays incomplete, and the
        // pieces that arrive do not push its deadline back.
        foreach (byte[] piece in LoginOf(Ann)[..35].Chunk(7))
        {
            Send(stalled, piece);
        }

        UdpConnectionST ann = Connect();
        Send(ann, LoginOf(Ann));
        // The one wait left is the stalled one, as Ann's ended with her login.
        Wait.Until(() => _udpServer.GetUserInfo(Ann)!.Client is not null && _udpServer.PendingLoginCount == 1);

        // The limit holds to the millisecond: the wait is there at 4999 and gone at 5000.
        Advance(4999);
        Assert.Equal(1, _udpServer.PendingLoginCount);
        Advance(1);
        Assert.Equal(0, _udpServer.PendingLoginCount);
        // Dropped at once and without a word, so it is the server that tells.
        Wait.Until(() => ListenerDisconnects() == 1);

        // Far beyond the limit, the connection that did log in is still up, and no second line has
        // been written.
        Advance(10_000);
        Assert.True(ann.IsConnected);
        Assert.Matches(@"^PeerGameServer 127\.0\.0\.1:\d+ sent no login within 5 s, disconnect$", Assert.Single(ServerErrors()));
    }

    [Fact]
    public void A_full_table_of_waiting_logins_makes_room_by_dropping_the_wait_with_the_soonest_deadline()
    {
        CreateRoom([Ann]);
        _udpServer.MaxPendingLogins = 2;
        NetPeer oldest = ConnectBare(IPAddress.Loopback);
        Wait.Until(() => _udpServer.PendingLoginCount == 1);
        // Sets the two deadlines a second apart, at 5000 and 6000 ms, so there is no doubt which
        // comes first.
        Advance(1000);
        Connect();
        Wait.Until(() => _udpServer.PendingLoginCount == 2);

        // The newcomer takes the place of the one that has waited longest, and gets in, however long the rest wait.
        UdpConnectionST ann = Connect();
        Send(ann, LoginOf(Ann));
        Wait.Until(() => _udpServer.GetUserInfo(Ann)!.Client is not null);
        // Either end may notice the drop first, so the peer's own state or the listener's log will
        // do.
        Wait.Until(() => oldest.ConnectionState != ConnectionState.Connected || ListenerDisconnects() == 1);
        Assert.Matches(
            $@"^PeerGameServer 127\.0\.0\.1:{_bare[^1].LocalPort} sent no login before its place was needed, " +
            @"2 connections wait for their login, disconnect$",
            Assert.Single(ServerErrors()));
        // The second connection is the one still waiting; Ann's login took hers out of the count.
        Assert.Equal(1, _udpServer.PendingLoginCount);
    }

    [Fact]
    public void A_login_refused_for_what_it_presents_hears_so_at_once()
    {
        CreateRoom([Ann]);
        // Room 8 does not exist, so Bob's login passes the checks of user and token and fails at
        // the room. Cy is not announced at all, and so fails at the first step.
        Announce(Bob, roomid: 8);
        (byte[] Login, string Error)[] cases =
        [
            (LoginOf(Ann, TokenOf(Bob)), $"userid:1 token:{new string('*', 24)} not match"),
            (LoginOf(Cy), "userid:3 not found"),
            (LoginOf(Bob), "userid:2 roomid:8 not found"),
        ];

        for (int i = 0; i < cases.Length; i++)
        {
            UdpConnectionST refused = Connect();
            bool isClosed = false;
            refused.OnDisconnected += () => isClosed = true;
            Send(refused, cases[i].Login);

            // Not from its own time-out, which takes 20 s.
            Wait.Until(() => isClosed, refused.Polling, TimeSpan.FromSeconds(1));
            Assert.Equal($"PeerGameServer _Udp_OnClientReceived {cases[i].Error}", _log.Errors[^1]);
            // The listener's side is awaited too, so that the next round starts with this
            // disconnect counted.
            Wait.Until(() => ListenerDisconnects() == i + 1);
        }

        // Nothing of them is kept: the user whose room was gone is bound to no connection, and no wait is left.
        Assert.True(_udpServer.GetUserInfo(Bob) is { Client: null, Disconnected: true });
        Assert.Equal(0, _udpServer.PendingLoginCount);
    }

    [Fact]
    public void A_connection_of_a_user_whom_the_host_adds_again_with_parameters_plays_no_more_after_a_new_login()
    {
        RaceRoom room = CreateRoom([Ann, Bob]);
        using var annLink = new UdpConnectionST();
        var ann = new RaceClient(annLink, Ann, TokenOf(Ann));
        // Ann is ready as soon as she enters, and Bob's ready message follows his login in the
        // same send, so the game can start with both.
        ann.evtOnEnterRoom += _ => ann.RoomUserReady();
        Assert.True(ann.ConnectUdp("127.0.0.1", _port));
        UdpConnectionST first = Connect();
        Send(first, [.. LoginOf(Bob), .. ReadyBytes]);
        Wait.Until(() => room.IsGameStart, () => Pump(ann));

        // As a hosting process does it: the user again, with its parameters, so the server makes a new record.
        _udpServer.AddUser(Bob, RoomID, "Bob", "{}", "level=3", TokenOf(Bob), null);
        UdpConnectionST second = Connect();
        Send(second, LoginOf(Bob));
        Wait.Until(() => _udpServer.GetUserInfo(Bob)!.Client is not null);
        // The old connection goes on sending after the new login. Each packet holds a chat, which
        // Ann would receive, and a steer, which would show up in Applied.
        for (int i = 0; i < 8; i++)
        {
            Send(first, [.. Chat($"stale {i}"), .. SteerBytes]);
        }

        // Without this wait the fresh chat could be handled before the stale ones, and their
        // absence would prove nothing.
        WaitForTheListener();
        Send(second, Chat("fresh"));
        Wait.Until(() => ann.Got<PGMSG_S2C_RoomChat>().Length > 0, () => Pump(ann));
        // Gives the game time to apply a steer, had one been let through.
        Advance(100);
        Advance(100);

        Assert.Equal(["fresh"], ann.Got<PGMSG_S2C_RoomChat>().Select(chat => chat.message));
        Assert.DoesNotContain(room.Game.Applied, cmd => cmd.cmdData.getSenderUserID() == Bob);
        Assert.Matches(@"^PeerGameServer 127\.0\.0\.1:\d+ uid:2 logged in again from 127\.0\.0\.1:\d+, disconnect$",
            Assert.Single(_log.Logs, line => line.Contains("logged in again", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // The new login comes before the tick has heard of the kick.
    public void A_user_thrown_out_stays_out_until_the_host_adds_it_again(bool isHeardFirst)
    {
        RaceRoom room = CreateRoom([Ann, Bob]);
        using var annLink = new UdpConnectionST();
        var ann = new RaceClient(annLink, Ann, TokenOf(Ann));
        ann.evtOnEnterRoom += _ => ann.RoomUserReady();
        Assert.True(ann.ConnectUdp("127.0.0.1", _port));
        UdpConnectionST kicked = Connect();
        Send(kicked, [.. LoginOf(Bob), .. ReadyBytes]);
        Wait.Until(() => room.IsGameStart, () => Pump(ann));

        // An envelope with ID 0x63, which is 99, and an empty body. No record is registered under
        // that ID, so decoding fails as critical and the server throws the user out.
        Send(kicked, Hex.Parse("00 63 00"));
        // This wait runs no tick, so in the second case the room has not yet heard of the kick
        // when the next login arrives.
        Wait.Until(() => _udpServer.GetUserInfo(Bob)!.Client is null);
        if (isHeardFirst)
        {
            Wait.Until(() => room.IsDisconnected(Bob), () => Pump(ann));
        }

        // The login is accepted and the connection stays up, but the room goes on treating the
        // user as disconnected, so neither the chat nor the steer gets through.
        UdpConnectionST sneaking = Connect();
        Send(sneaking, [.. LoginOf(Bob), .. Chat("sneaked"), .. SteerBytes]);
        Wait.Until(() => _udpServer.GetUserInfo(Bob)!.Client is not null);
        WaitForTheListener();
        Advance(100);
        Advance(100);
        Assert.True(room.IsDisconnected(Bob));
        Assert.DoesNotContain(room.Game.Applied, cmd => cmd.cmdData.getSenderUserID() == Bob);
        Assert.True(sneaking.IsConnected);

        // The host's call is what lets Bob back in: the same kind of packet that failed above now
        // reaches both the chat and the game.
        AnnounceReconnect(Bob);
        UdpConnectionST back = Connect();
        Send(back, [.. LoginOf(Bob), .. Chat("back"), .. SteerBytes]);
        Wait.Until(() => ann.Got<PGMSG_S2C_RoomChat>().Length > 0, () => Pump(ann));
        Advance(100);

        // The client keeps what it has received, so an earlier chat that had slipped through would
        // stand before this one.
        Assert.Equal(["back"], ann.Got<PGMSG_S2C_RoomChat>().Select(chat => chat.message));
        Assert.Contains(room.Game.Applied, cmd => cmd.cmdData.getSenderUserID() == Bob);
    }

    [Fact]
    public void A_login_inside_a_long_message_never_gets_in()
    {
        CreateRoom([Ann, Bob]);
        UdpConnectionST wrapped = Connect();
        // A single send of more than three MTUs has to be split by the library, so the valid login
        // at its front travels inside a fragment and not as a packet of its own.
        Send(wrapped, [.. LoginOf(Ann), .. Chat(new string('x', 3 * UdpDefine.MTU_OVERRIDE))]);

        // The pieces came first, and went, as the gate holds back the pieces of peers that have not logged in.
        UdpConnectionST bob = Connect();
        Send(bob, LoginOf(Bob));
        Wait.Until(() => _udpServer.GetUserInfo(Bob)!.Client is not null);
        Assert.Null(_udpServer.GetUserInfo(Ann)!.Client);

        // The first connection has been waiting all along, and ends just like one that sent
        // nothing.
        Advance(5000);
        Assert.Matches(@"^PeerGameServer 127\.0\.0\.1:\d+ sent no login within 5 s, disconnect$", Assert.Single(ServerErrors()));
    }

    [Fact]
    public void One_address_holds_only_its_share_of_the_waiting_logins_once_a_quarter_are_taken()
    {
        CreateRoom([Ann]);
        // A quarter of 8 places is 2, so the share of 1 for each address starts to count with the
        // third connection.
        _udpServer.MaxPendingLogins = 8;
        _udpServer.MaxPendingLoginsPerAddress = 1;

        // Below a quarter of the places, one address takes more than its share.
        Connect();
        Connect();
        Wait.Until(() => _udpServer.PendingLoginCount == 2);

        // Two are waiting, which is the quarter, and both are from this address, so the newcomer
        // is refused and does not take the place of another.
        ConnectBare(IPAddress.Loopback);
        Wait.Until(() => ServerErrors().Length > 0);
        Assert.Matches(
            @"^PeerGameServer 127\.0\.0\.1:\d+ refused, 2 connections from 127\.0\.0\.1 wait for their login already$",
            Assert.Single(ServerErrors()));

        NetPeer ann = ConnectBare(IPAddress.Parse("127.0.0.2"));
        Wait.Until(() => ann.ConnectionState == ConnectionState.Connected);
        ann.Send(LoginOf(Ann), DeliveryMethod.ReliableOrdered);
        Wait.Until(() => _udpServer.GetUserInfo(Ann)!.Client is not null);
        Assert.Equal(2, _udpServer.PendingLoginCount);

        // Another address has its share too, and no more.
        ConnectBare(IPAddress.Parse("127.0.0.2"));
        Wait.Until(() => _udpServer.PendingLoginCount == 3);
        ConnectBare(IPAddress.Parse("127.0.0.2"));
        Wait.Until(() => _log.Errors.Any(line => line.StartsWith("PeerGameServer 127.0.0.2:", StringComparison.Ordinal)));
        Assert.Matches(
            @"^PeerGameServer 127\.0\.0\.2:\d+ refused, 1 connections from 127\.0\.0\.2 wait for their login already$",
            Assert.Single(_log.Errors, line => line.StartsWith("PeerGameServer 127.0.0.2:", StringComparison.Ordinal)));
        Assert.Equal(3, _udpServer.PendingLoginCount);
    }

    [Fact]
    public void A_renewed_connection_request_keeps_the_deadline_of_the_one_before()
    {
        CreateRoom([Ann]);
        NetPeer first = ConnectBare(IPAddress.Loopback);
        Wait.Until(() => first.ConnectionState == ConnectionState.Connected && _udpServer.PendingLoginCount == 1);
        Advance(3000);

        // Forgotten at this end alone: the next request comes from the same port, as a new connection.
        NetManager manager = _bare[^1];
        manager.DisconnectPeerForce(first);
        NetPeer renewed = manager.Connect(new IPEndPoint(IPAddress.Loopback, _port), UdpDefine.CONNECTION_KEY);
        // The count is 1 before the renewal as well, so it is the second OnPeerConnected line that
        // shows the server has taken up the new connection.
        Wait.Until(() => renewed.ConnectionState == ConnectionState.Connected
            && _log.Logs.Count(line => line.StartsWith("UdpListener OnPeerConnected", StringComparison.Ordinal)) == 2
            && _udpServer.PendingLoginCount == 1);

        // 3000 + 1999 makes 4999 ms since the first request. Had the renewal started a new limit,
        // the wait would still be there after one more millisecond.
        Advance(1999);
        Assert.Equal(1, _udpServer.PendingLoginCount);
        Advance(1);
        Assert.Equal(0, _udpServer.PendingLoginCount);
        Assert.Matches(@"^PeerGameServer 127\.0\.0\.1:\d+ sent no login within 5 s, disconnect$", Assert.Single(ServerErrors()));
    }

    [Fact]
    public void The_lines_of_many_bad_logins_from_one_address_pass_one_limiter()
    {
        CreateRoom([Ann]);
        const int Logins = 30;
        for (int i = 0; i < Logins; i++)
        {
            NetPeer peer = ConnectBare(IPAddress.Loopback);
            Wait.Until(() => peer.ConnectionState == ConnectionState.Connected);
            peer.Send(LoginOf(Ann, TokenOf(Bob)), DeliveryMethod.ReliableOrdered);
        }

        // Each costs a connect, a refusal and a disconnect; the fake clock stands, so the share never refills.
        string[] Lines() => [.. _log.Logs.Concat(_log.Errors).Where(line =>
            line.StartsWith("UdpListener OnPeer", StringComparison.Ordinal)
            || line.StartsWith("PeerGameServer _Udp_OnClientReceived", StringComparison.Ordinal))];
        // Three lines for each of the 30 logins make 90, whether written or held back, so the sum
        // tells when all of them have come.
        Wait.Until(() => Lines().Length + _udpServer.PeerLog.Held == 3 * Logins);
        // One address may write four seconds' worth of lines at the outset; the rest stay held.
        Assert.Equal(4 * _udpServer.PeerLog.LinesPerSecondPerSource, Lines().Length);
    }

    /// <summary>
    /// The last call reaches the inherited Dispose and does not recurse, because an explicit
    /// implementation can be called only through the interface. Peers and managers go before the
    /// listener, and what the base class holds goes last.
    /// </summary>
    void IDisposable.Dispose()
    {
        _peers.ForEach(peer => peer.Dispose());
        _bare.ForEach(manager => manager.Stop());
        _udpServer.udpListener!.Dispose();
        Dispose();
    }

    /// <summary>A peer of the library's own, from the given local address, with a thread of its own.</summary>
    private NetPeer ConnectBare(IPAddress from)
    {
        var manager = new NetManager(new EventBasedNetListener()) { MtuOverride = UdpDefine.MTU_OVERRIDE, IPv6Enabled = false };
        _bare.Add(manager);
        Assert.True(manager.Start(from, IPAddress.IPv6Any, 0));
        // Returns while the connection is still being made, so a test that sends through the peer
        // has to wait for Connected first.
        return manager.Connect(new IPEndPoint(IPAddress.Loopback, _port), UdpDefine.CONNECTION_KEY);
    }

    private static byte[] Chat(string message) => Wire.C2S.Bytes(3, new PGMSG_C2S_RoomChat { message = message });

    /// <summary>
    /// Hands over raw bytes without going through a client, so a test can join several envelopes in
    /// one packet, cut one short or send an unknown one.
    /// </summary>
    private static void Send(UdpConnectionST peer, byte[] bytes) =>
        peer.Send(new BitStream(bytes, (uint)bytes.Length).GetGSBuffer());

    /// <summary>
    /// Hides the method of the base class in order to work on the UDP server. The game is made
    /// first, and then its users are announced into it.
    /// </summary>
    private new RaceRoom CreateRoom(ulong[] users, uint roomid = RoomID, Action<RaceRoom>? setUp = null)
    {
        _udpServer.CreateGame(roomid, RaceServer.Mode, users, "");
        Array.ForEach(users, userid => Announce(userid));
        return (RaceRoom)_udpServer.GetGameRoom(roomid)!;
    }

    private new void Announce(ulong userid, uint roomid = RoomID, string paramString = "{}") =>
        _udpServer.AddUser(userid, roomid, $"user{userid}", paramString, "", TokenOf(userid), null);

    private new void AnnounceReconnect(ulong userid) => Announce(userid, paramString: "");

    /// <summary>A peer that the server lets in. The wait for that is measured on the fake clock, so it has no end.</summary>
    private UdpConnectionST Connect()
    {
        var peer = new UdpConnectionST();
        // Listed before it connects, so that Dispose reaches it even when the assertion below
        // fails.
        _peers.Add(peer);
        Assert.True(peer.Connect("127.0.0.1", _port, 1));
        return peer;
    }

    /// <summary>Lets the fake clock and the server's tick move on, with nothing else.</summary>
    private void Advance(uint milliseconds)
    {
        // The clock moves first, so that this very tick sees a deadline that has just been
        // reached.
        _clock.AdvanceMs(milliseconds);
        _udpServer.Update();
    }

    private void Pump(RaceClient client)
    {
        // The clock stands still here, so however often a wait pumps, it cannot run out the time
        // of a login.
        _udpServer.Update();
        client.Pump(0);
    }

    /// <summary>
    /// Returns once the listener has handled all that arrived before: it handles events one at a time, in order, and a
    /// new connection's is one of them.
    /// </summary>
    private void WaitForTheListener()
    {
        // The count is taken before connecting, and the new connection must raise it. It stays on
        // as one more waiting login, which a test that counts them afterwards has to reckon with.
        int waiting = _udpServer.PendingLoginCount;
        Connect();
        Wait.Until(() => _udpServer.PendingLoginCount > waiting);
    }

    /// <summary>
    /// Counts from the log, which tells what the server's side has handled; a client may learn of
    /// its own end earlier or later.
    /// </summary>
    private int ListenerDisconnects() =>
        _log.Logs.Count(line => line.StartsWith("UdpListener OnPeerDisconnected", StringComparison.Ordinal));

    private string[] ServerErrors() => [.. _log.Errors.Where(line => line.StartsWith(ServerError, StringComparison.Ordinal))];
}
