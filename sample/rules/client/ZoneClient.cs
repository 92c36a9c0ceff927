using Tickroom.Network;
using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

/// <summary>
/// One guest's way from the login through any number of matches. The window and the bots both play through it: call
/// <see cref="Update"/> every frame, and read <see cref="Phase"/>. No call waits for the network.
/// </summary>
public sealed partial class ZoneClient : PeerGameClient, IDisposable
{
    private readonly string _host;
    private volatile bool _lobbyUnreachable;

    /// <summary>Begins to connect. The lobby's game server is taken to be on the same host.</summary>
    /// <param name="name">The name to ask for; the lobby makes one up for an empty one.</param>
    public ZoneClient(string host, int port, string name = "", string platform = "desktop")
    {
        ZoneRules.Register();
        _host = host;
        Init(host, port);

        TCPConnecter lobby = netClient.TcpConnecter!;
        lobby.evtOnConnect += (_, _) => Login(name, token: "", platform);
        lobby.evtOnDisconnect += (_, _) => Fail(ZoneFailure.LobbyLost);
        lobby.evtOnError += (_, _) => _lobbyUnreachable = true; // The one event that comes from another thread.

        evtOnLogin += reply => Expect(reply.Result, ZoneFailure.LoginRefused, () => Phase = ZonePhase.Idle);
        evtOnMatchStart += reply => Expect(reply.Result, ZoneFailure.NoMatch, () => Waiting = reply.MatchUserCount);
        evtOnMatchReady += reply =>
            Expect(reply.Result, ZoneFailure.NoMatch, () => _invitedToPort = reply.GameServerPort);
        evtOnMatchError += _ => Fail(ZoneFailure.NoMatch);
        evtOnMatchCancel += OnMatchCancelled;
        FollowRoom();

        netClient.ConnectServer();
    }

    public ZonePhase Phase { get; private set; } = ZonePhase.LoggingIn;

    public ZoneFailure Failure { get; private set; }

    /// <summary>The players who are waiting for a match, this one included.</summary>
    public uint Waiting { get; private set; }

    public void FindMatch()
    {
        if (Phase is ZonePhase.Idle or ZonePhase.Finished)
        {
            Phase = ZonePhase.Matching;
            MatchStart(ZoneRules.GameMode, paramString: "");
        }
    }

    /// <summary>The phase changes when the lobby agrees. It does not if the match has been made already.</summary>
    public void CancelMatch() => MatchCancel(ZoneRules.GameMode);

    public override void Update(uint deltaTimeMS)
    {
        if (_lobbyUnreachable)
        {
            Fail(ZoneFailure.LobbyUnreachable);
        }

        if (Phase != ZonePhase.Failed)
        {
            UpdateRoom(deltaTimeMS);
        }
    }

    public void Dispose()
    {
        netClient.DisconnectServer();
        CloseRoom();
    }

    protected override void _RegisterMessages()
    {
        base._RegisterMessages();
        ZoneLobbyMessages.Register(netClient.MsgManager);
    }

    private void OnMatchCancelled(MSG_S2C_MatchCancel reply)
    {
        if (reply.Result == MsgError.Success && Phase == ZonePhase.Matching)
        {
            Phase = ZonePhase.Idle;
        }
    }

    private void Expect(short result, ZoneFailure failure, Action success)
    {
        if (result != MsgError.Success)
        {
            Fail(failure);
        }
        else if (Phase != ZonePhase.Failed)
        {
            success();
        }
    }

    private void Fail(ZoneFailure failure)
    {
        if (Phase != ZonePhase.Failed)
        {
            (Phase, Failure) = (ZonePhase.Failed, failure);
            Dispose();
        }
    }
}
