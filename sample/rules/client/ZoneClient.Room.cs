using Tickroom.Core;
using Tickroom.Rooms;

namespace Tickroom.Sample.Rules;

public sealed partial class ZoneClient
{
    // A room answers a ping every second. The transport alone would take 20 seconds to give a server up.
    private const uint SilenceLimitMS = 8000;

    // Two commands a frame stay within the server's allowance.
    private const uint SteerIntervalMS = 50;

    private readonly Dictionary<ulong, string> _names = [];

    // While this runs, its thread owns the room connection and the room's queues.
    private Task<bool>? _connecting;

    // The connect waits for the end of the update that brings the invitation, which may still be using those queues.
    private int? _invitedToPort;

    private bool _inRoom;
    private bool _roomStopped;
    private uint _silentMS;
    private uint _sinceSteerMS;
    private Steering _steering;
    private Steering _steeringSent;

    /// <summary>The match to show, once its first frame has been played. A rejoin replaces it.</summary>
    public ZoneClientGame? Game { get; private set; }

    public Disc? OwnDisc => Game?.Arena.DiscOf(SelfUserID);

    /// <summary>The last round trip to the game server.</summary>
    public int LatencyMS { get; private set; }

    private bool IsInMatch => Phase is ZonePhase.Joining or ZonePhase.Playing or ZonePhase.Rejoining;

    public string NameOf(ulong userID) => _names.GetValueOrDefault(userID, "");

    /// <summary>Steers from now on. Call it as often as you like; only changes are sent.</summary>
    /// <param name="direction">Full power at a length of 1 or more.</param>
    public void Steer(Vector2 direction) => _steering = Steering.Towards(direction);

    protected override void _ProcessMsg(PeerGameMsg msg)
    {
        _silentMS = 0;
        base._ProcessMsg(msg);
    }

    private void FollowRoom()
    {
        evtOnEnterRoom += _ => RoomUserReady();
        evtOnRoomStart += OnRoomStart;
        evtOnRoomUserEnter += entered => _names[entered.user.UserID] = entered.user.UserName;
        evtOnLatencyUpdate += latency => LatencyMS = latency;
        evtOnRoomStop += _ => _roomStopped = true;
        evtOnLeaveRoom += _ =>
        {
            _roomStopped = true;
            CloseRoom();
        };
        evtOnUdpDisconnected += OnRoomLost;
        evtOnCriticalError += _ => Fail(ZoneFailure.BadData);
    }

    private void Join(int port)
    {
        CloseRoom();
        if (Phase != ZonePhase.Rejoining)
        {
            (Phase, Game) = (ZonePhase.Joining, null);
            _names.Clear();
        }

        _game = null;
        (_roomStopped, _silentMS) = (false, 0);
        _connecting = Task.Factory.StartNew(() => ConnectUdp(_host, port), TaskCreationOptions.LongRunning);
    }

    private void OnRoomStart(PGMSG_S2C_RoomStart start)
    {
        start.users.ForEach(user => _names[user.UserID] = user.UserName);
        _game = new ZoneClientGame(start);
    }

    private void UpdateRoom(uint deltaTimeMS)
    {
        if (_connecting is { IsCompleted: true } attempt)
        {
            (_connecting, _inRoom) = (null, true);
            if (!attempt.Result)
            {
                OnRoomLost();
            }
        }

        if (_inRoom)
        {
            udpConnecter.Polling();
            base.Update(deltaTimeMS);
            WatchSilence(deltaTimeMS);
        }
        else
        {
            netClient.Update();
            _game?.Update(deltaTimeMS);
        }

        if (_invitedToPort is { } port && _connecting is null && Phase != ZonePhase.Failed)
        {
            _invitedToPort = null;
            Join(port);
        }

        FollowGame(deltaTimeMS);
    }

    private void WatchSilence(uint deltaTimeMS)
    {
        // A pause of this program's own, as in a debugger, says nothing about the server.
        _silentMS += Math.Min(deltaTimeMS, SilenceLimitMS / 8);
        if (_silentMS > SilenceLimitMS)
        {
            OnRoomLost();
        }
    }

    private void FollowGame(uint deltaTimeMS)
    {
        var game = _game as ZoneClientGame;

        // Also while playing: a ready message that crosses the room's start is answered with a second start.
        if (IsInMatch && game is { FramesPlayed: > 0 })
        {
            (Phase, Game) = (ZonePhase.Playing, game);
        }

        bool noMoreFrames = _roomStopped && game is not { HasFramesToPlay: true };
        if (Phase == ZonePhase.Playing && (game!.IsOver || noMoreFrames))
        {
            Finish();
        }
        else if (Phase == ZonePhase.Playing)
        {
            SendSteering(deltaTimeMS);
        }
        else if (IsInMatch && noMoreFrames)
        {
            Fail(ZoneFailure.NoMatch);
        }
    }

    private void SendSteering(uint deltaTimeMS)
    {
        _sinceSteerMS += deltaTimeMS;
        if (!_inRoom || _sinceSteerMS < SteerIntervalMS || OwnDisc is not { } disc)
        {
            return;
        }

        // Said again until the disc shows it, since the server drops what exceeds a player's allowance.
        if (_steering != _steeringSent || _steering != disc.State.Steering)
        {
            (_steeringSent, _sinceSteerMS) = (_steering, 0);
            PeerGameCmd cmd = PeerGameCmd.Pool.Get(nameof(Steer));
            cmd.cmdID = SteerCmd.ID;
            cmd.cmdData = new SteerCmd { DiscID = disc.objID, Steering = _steering };
            SendPeerGameCmd(cmd);
        }
    }

    private void Finish()
    {
        (Phase, _game) = (ZonePhase.Finished, null);
        if (_inRoom)
        {
            RoomUserLeave();
        }
    }

    private void OnRoomLost()
    {
        bool wasInMatch = _inRoom && IsInMatch;
        CloseRoom();
        if (wasInMatch && !_roomStopped)
        {
            (Phase, _game) = (Game is null ? ZonePhase.Joining : ZonePhase.Rejoining, null);
            netClient.SendMessage(ZoneLobbyMessages.Rejoin_C2S, new ZoneLobbyMessages.Rejoin());
        }
    }

    private void CloseRoom()
    {
        _connecting?.ContinueWith(_ => DisconnectUdp(), TaskScheduler.Default);
        if (_inRoom)
        {
            DisconnectUdp();
        }

        (_connecting, _inRoom) = (null, false);
    }
}
