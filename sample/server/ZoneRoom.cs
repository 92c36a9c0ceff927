using System.Text;
using Tickroom.Core;
using Tickroom.Game;
using Tickroom.Rooms;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Server;

/// <summary>One match. It tells the game who comes and goes, and the host how the match ended.</summary>
internal sealed class ZoneRoom : PeerGameRoom
{
    // How long the server may stall across the end of a match and still make its last frame.
    private const uint StallSec = 10;

    private readonly List<PGMSG_S2C_FrameDatas> _history = [];
    private uint _seconds;

    // The zone's clock ends the match. The room's own timers count whole seconds, so they only stand behind it.
    protected override uint _gameFinishTimeSec => _seconds + StallSec;

    // Once the match is over, a room that nobody is left to leave need not wait that long.
    protected override uint _gameMaxTimeSec => IsGameFinish ? _seconds + 3 : _gameFinishTimeSec;

    protected override uint _gameUserMaxTimeSec => 0;

    protected override uint _closeWaitTimeSec => 5;

    private ZoneServerGame Game => (ZoneServerGame)_game;

    public override void Init(PeerGameServer server, uint roomid, uint gamemode, ulong[] userids, string paramString)
    {
        _seconds = (uint)MatchSettings.Parse(paramString).seconds;
        _game = new ZoneServerGame(_seconds * 1000);
        base.Init(server, roomid, gamemode, userids, paramString);
    }

    public override void Start()
    {
        base.Start();

        // Without this, the first frame would last as long as the room has waited for its players.
        PreCalcAndSendFrameDatas(1);
    }

    public override void AddUser(ulong userid, string userName, object? userData)
    {
        base.AddUser(userid, userName, userData);
        var player = (ZonePlayer)_UserPlayers[userid];
        player.Viewport = Game.InSight;
        player.HistoryFrameDatas = _history;
        Game.AddPlayer(userid);
    }

    public override void OnUserDisconnected(ulong userid)
    {
        base.OnUserDisconnected(userid);
        Game.SetAway(userid, true);
    }

    public override void OnUserReconnected(ulong userid)
    {
        // The client may have given up its connection before this server has, and is away until it says ready.
        base.OnUserReconnected(userid);
        Game.SetAway(userid, true);
    }

    public override void DelUser(ulong userid)
    {
        Game.RemovePlayer(userid);
        base.DelUser(userid);
    }

    public override void Destroy()
    {
        // The server keeps a user's record until it is told otherwise, and a room leaves out those who are away.
        foreach (ulong userid in _UserIds.Where(userid => _server.GetUserInfo(userid)?.RoomId == RoomID))
        {
            _server.OnDelUser(userid);
        }

        base.Destroy();
    }

    public override bool CanUserLeaveWhileAlive(ulong userid, SPeerGamePlayer player) => true;

    protected override void _OnUserReady(ulong userid) => Game.SetAway(userid, false);

    protected override void _OnUpdate(uint deltaTime)
    {
        if (Game.Arena.Zone?.State.LeftMS == 0)
        {
            ForceGameFinish();
        }
    }

    public override void DoGameFinish()
    {
        foreach (Disc disc in Game.Arena.Discs.Where(disc => _UserIds.Contains(disc.UserID)))
        {
            _ = Pipe.Inst?.SendUserMsg(disc.UserID, Encoding.UTF8.GetBytes(JsonUtil.ToJson(PlayerResult.Of(disc))));
        }
    }

    /// <summary>The world so far: what created each object, and where it stands, also when out of sight.</summary>
    protected override void _PackInitFrameForWaitUser(
        SPeerGamePlayer player, uint deltaTime, PGMSG_S2C_FrameDatas frameDatas)
    {
        foreach (ArenaObject existing in Game.Arena.Discs.Prepend<ArenaObject>(Game.Arena.Zone!))
        {
            existing.SpawnedBy.AddRef();
            frameDatas.frameCmds.cmds.Add(existing.SpawnedBy);
            existing.CurrentState!.AddRef();
            frameDatas.frameStates.objStates.Add(existing.CurrentState);
        }
    }
}
