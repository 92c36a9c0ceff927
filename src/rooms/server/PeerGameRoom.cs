using System.Collections.Concurrent;
using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>
/// One match: its users, its timers and its <see cref="SPeerGame"/>. A game derives its room from this, sets
/// <see cref="_game"/> in the constructor or in <see cref="_OnPreInit"/>, and overrides the settings and hooks it
/// needs. Unless a member says otherwise, it runs on the tick, which is the host link's message loop.
/// </summary>
public partial class PeerGameRoom
{
    /// <summary>The users of the room.</summary>
    protected readonly ConcurrentHashSet<ulong> _UserIds = new();

    /// <summary>The users who stay in the room but are sent nothing.</summary>
    protected readonly ConcurrentHashSet<ulong> _DisconnectedUserIds = new();

    /// <summary>A player for each user that the host has added.</summary>
    protected readonly Dictionary<ulong, SPeerGamePlayer> _UserPlayers = [];

    /// <summary>Each user's ready flag. The UDP poll thread counts them too.</summary>
    protected readonly ConcurrentDictionary<ulong, bool> _UserReady = new(concurrencyLevel: 1, capacity: 8);

    /// <summary>The users who are back, but get no regular frames until they have caught up.</summary>
    protected readonly Dictionary<ulong, bool> _UserReconnected = [];

    /// <summary>Set by the subclass before <see cref="Init"/> needs it, and dropped by <see cref="Destroy"/>.</summary>
    protected SPeerGame _game = null!;

    protected PeerGameServer _server = null!;

    /// <summary>Set when the server may destroy the room.</summary>
    protected bool _isCleared;

    /// <summary>Whole seconds of the game's clock, as are the other two times.</summary>
    public uint InitTimeSec { get; set; }

    public uint StartTimeSec { get; set; }

    public uint StopTimeSec { get; set; }

    public uint RoomID { get; set; }

    public uint GameMode { get; set; }

    public bool IsInited { get; set; }

    /// <summary>Stays true after the stop.</summary>
    public bool IsGameStart { get; set; }

    public bool IsStopped { get; set; }

    /// <summary>Once set, no more frames are made.</summary>
    public bool IsGameFinish { get; set; }

    /// <summary>The number of players.</summary>
    public int UserCount => _UserPlayers.Count;

    public PeerGameServer Server => _server;

    /// <summary>True when the server may destroy the room.</summary>
    public bool isCleared => _isCleared;

    /// <summary>Always true: a room starts when its users are ready.</summary>
    protected bool _needWaitReady => true;

    /// <summary>The least time between two frames. It is read on every tick, so keep an override cheap.</summary>
    protected virtual uint _updateIntervalMS => 100;

    /// <summary>The seconds from the start to the stop.</summary>
    protected virtual uint _gameMaxTimeSec => 60;

    /// <summary>The seconds from the start to the finish, after which no frames are made.</summary>
    protected virtual uint _gameFinishTimeSec => 59;

    /// <summary>Taken off the finish time told to late joiners, if <see cref="_needHideFinishTime"/>.</summary>
    protected virtual uint _hideGameFinishTimeSec => 0;

    protected virtual bool _needHideFinishTime => false;

    /// <summary>Each player's play time from joining; 0 for no countdown.</summary>
    protected virtual uint _gameUserMaxTimeSec => 60;

    /// <summary>Whether a started room stops when its last user has left.</summary>
    protected virtual bool _stopWhenNoUser => true;

    /// <summary>The seconds from the stop to the removal of the users who are still connected; at most 255.</summary>
    protected virtual uint _closeWaitTimeSec => 10;

    /// <summary>Whether a user who has been lost is marked disconnected until the host announces a reconnect.</summary>
    protected virtual bool _reconnectEnabled => true;

    private uint NowSec => (uint)_game.gsTime.time;

    /// <summary>Sets the room up for the given users; their players come as the host adds each.</summary>
    /// <param name="paramString">The base only logs it. An override reads it first, then calls the base.</param>
    public virtual void Init(PeerGameServer server, uint roomid, uint gamemode, ulong[] userids, string paramString)
    {
        Debug.Log($"PeerGameRoom init {roomid} mode:{gamemode} users:{userids.Length} paramString:{paramString} " +
            $"updateIntervalMS:{_updateIntervalMS} gameMaxTimeSec:{_gameMaxTimeSec} " +
            $"closeWaitTimeSec:{_closeWaitTimeSec}");
        RoomID = roomid;
        GameMode = gamemode;
        _server = server;
        foreach (ulong userid in userids)
        {
            _UserIds.TryAdd(userid);
        }

        _OnPreInit();
        if (_game is null)
        {
            throw new InvalidOperationException($"{GetType().Name} has not set {nameof(_game)}");
        }

        _game.Init(roomid);
        _game.InitGameRoom(this);
        InitTimeSec = NowSec;
        _lastUpdateTimeMS = InitTimeSec * 1000UL;
        IsInited = true;
        _OnPostInit();
        foreach (ulong userid in userids)
        {
            _UserReady[userid] = false;
        }
    }

    /// <summary>Called once by the server, before it drops the room.</summary>
    public virtual void Destroy()
    {
        CloseIntake();
        _UserIds.Clear();
        _DisconnectedUserIds.Clear();
        _UserPlayers.Clear();
        _UserReady.Clear();
        _UserReconnected.Clear();
        _ExemptWaitReadyUserIds.Clear();
        _waitReadyKickDone = false;
        DropCatchUps(static _ => true);
        _game?.Destroy();
        _game = null!;
    }

    /// <summary>
    /// Starts the game and tells the users. The first frame carries the whole waiting time as its delta, unless an
    /// override calls <see cref="PreCalcAndSendFrameDatas"/> after the base.
    /// </summary>
    public virtual void Start()
    {
        Log("Start");
        List<PGMSG_UserSimpleInfo> users = UserSummaries();
        _game.StartGame();
        BroadcastRoomMsg(PeerGameMsgID.S2C_RoomStart, new PGMSG_S2C_RoomStart
        {
            roomID = RoomID,
            gameMaxTimeSec = _gameMaxTimeSec,
            gameUserMaxTimeSec = _gameUserMaxTimeSec,
            gameFinishTimeSec = _gameFinishTimeSec,
            users = users,
            startFrame = _game.currentFrame + 1,
        });
        IsGameStart = true;
        StartTimeSec = NowSec;
    }

    /// <summary>Stops the game and tells the users how long the room stays open.</summary>
    public virtual void Stop()
    {
        _game.StopGame();
        Log("Stop");
        IsStopped = true;
        StopTimeSec = NowSec;
        BroadcastRoomMsg(
            PeerGameMsgID.S2C_RoomStop, new PGMSG_S2C_RoomStop { roomID = RoomID, closeTimeSec = _closeWaitTimeSec });
    }

    /// <summary>Finishes the game now, unless it has finished. The room still stops at its own time.</summary>
    public void ForceGameFinish()
    {
        if (!IsGameFinish)
        {
            IsGameFinish = true;
            DoGameFinish();
        }
    }

    /// <summary>Runs before the game is initialised.</summary>
    protected virtual void _OnPreInit()
    {
    }

    /// <summary>Runs once the game is initialised; objects can be created from here on.</summary>
    protected virtual void _OnPostInit()
    {
    }

    /// <summary>Runs at most once, when the game finishes: the place for results. No frame follows it.</summary>
    public virtual void DoGameFinish()
    {
    }

    /// <summary>True holds off the timed finish. The room still stops at <see cref="_gameMaxTimeSec"/>.</summary>
    public virtual bool NeedExtendRoomTime() => false;

    private List<PGMSG_UserSimpleInfo> UserSummaries() => [.. _UserPlayers.Values.Select(p => p.UserSimpleInfo)];

    private void Log(string text) => Debug.Log(WithRoomAndMode(text));

    private string WithRoomAndMode(string text) => $"PeerGameRoom {RoomID} mode:{GameMode} {text}";
}
