using System.Collections.Concurrent;
using Tickroom.Core;
using Tickroom.Game;
using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>
/// The hub of a game-server process: its rooms, the users that the host announced, and their connections. Register a
/// room creator for each game mode, call <see cref="Init(int)"/>, then give the server to the host link, whose message
/// loop makes every <see cref="IPipeGame"/> call.
/// </summary>
public partial class PeerGameServer : IPipeGame
{
    private readonly ConcurrentDictionary<uint, Func<PeerGameRoom>> _gameRoomCreators = new();
    private readonly ConcurrentDictionary<uint, PeerGameRoom> _gameRooms = new();

    // The same rooms for the tick alone, which walks them every millisecond.
    private readonly List<PeerGameRoom> _tickOrder = [];

    private readonly IdleCollection _idleCollection = new();
    private readonly Func<bool> _aMatchPlays;
    private readonly OldGenerationCap _oldGenerationCap = new();
    private long _nextOldGenerationCheck;

    public PeerGameServer()
    {
        _connections = new(PeerLog);
        _aMatchPlays = AMatchPlays;
        _RegisterMsgCodec();
    }

    /// <summary>Encodes what the server sends.</summary>
    public PeerGameMsgCodec S2C_MsgCodec { get; set; } = new();

    /// <summary>Decodes what clients send.</summary>
    public PeerGameMsgCodec C2S_MsgCodec { get; set; } = new();

    /// <summary>
    /// How long the server must go on allocating at most a tenth as fast as at its busiest, after a load that allocated
    /// 32 MiB or more, before its tick collects the garbage once, compacting every generation and the large objects, so
    /// that what the load took goes back to the system. The collector by itself leaves the memory of an idle process
    /// held. The collection holds up every room for as long as it moves what is alive, so it waits until no room is
    /// between its start and its stop. From 1 second to <see cref="TimeSpan.MaxValue"/>, which turns it off.
    /// </summary>
    public TimeSpan IdleCollectionDelay
    {
        get;
        set => field = SettingRange.Check(value, TimeSpan.FromSeconds(1), TimeSpan.MaxValue, nameof(IdleCollectionDelay));
    } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How much the old generation of the garbage-collected heap may grow from what the last collection of it left
    /// before the tick starts a background collection of it. From 1 MiB to <see cref="long.MaxValue"/>, which leaves it
    /// to the collector's own budget.
    /// </summary>
    public long OldGenerationGrowthBytes
    {
        get;
        set => field = SettingRange.Check(value, 1L << 20, long.MaxValue, nameof(OldGenerationGrowthBytes));
    } = 16L << 20;

    /// <summary>Registers what makes the rooms of a game mode. A mode's first creator stays.</summary>
    public void RegisterGameRoomCreatorByMode(uint gamemode, Func<PeerGameRoom> creator)
    {
        if (_gameRoomCreators.ContainsKey(gamemode))
        {
            Debug.LogError($"PeerGameServer RegisterGameRoomCreatorByMode gamemode:{gamemode} already exists");
        }
        else if (!_gameRoomCreators.TryAdd(gamemode, creator))
        {
            Debug.LogError($"PeerGameServer RegisterGameRoomCreatorByMode gamemode:{gamemode} failed");
        }
    }

    /// <summary>The room with this ID, or null.</summary>
    public PeerGameRoom? GetGameRoom(uint roomid) => _gameRooms.GetValueOrDefault(roomid);

    public virtual void Start() => Debug.Log("PeerGameServer Start");

    /// <summary>Only logs: the rooms play on until the process ends.</summary>
    public virtual void Stop() => Debug.Log("PeerGameServer Stop");

    public virtual void Report() => Debug.Log("PeerGameServer Report");

    /// <summary>Makes a room. Asking again for one that exists succeeds and changes nothing.</summary>
    public virtual GSErrCode CreateGame(uint roomid, uint gamemode, ulong[] users, string paramString)
    {
        Debug.Log($"PeerGameServer CreateGame roomid:{roomid} gamemode:{gamemode} paramString:{paramString}");
        if (_gameRooms.ContainsKey(roomid))
        {
            return GSErrCode.Success;
        }

        if (!_gameRoomCreators.TryGetValue(gamemode, out Func<PeerGameRoom>? creator))
        {
            Debug.LogError($"PeerGameServer CreateGame gamemode:{gamemode} not found");
            return GSErrCode.GameModeNotExist;
        }

        PeerGameRoom room = creator();
        room.Init(this, roomid, gamemode, users, paramString);
        if (!_gameRooms.TryAdd(roomid, room))
        {
            Debug.LogError($"PeerGameServer CreateGame roomid:{roomid} failed");
            return GSErrCode.InternalError;
        }

        _tickOrder.Add(room);
        return GSErrCode.Success;
    }

    /// <summary>Ticks every room. One that is cleared, or that throws, is destroyed and reported to the host.</summary>
    public virtual void Update()
    {
        // Most rooms have nothing to do in most passes, and share one reading of the clock.
        long timestamp = Clock.Provider.GetTimestamp();
        DropLateLogins(timestamp);
        if (timestamp >= _nextOldGenerationCheck)
        {
            _nextOldGenerationCheck = timestamp + Clock.Provider.TimestampFrequency;
            _oldGenerationCap.Check(OldGenerationGrowthBytes);
        }

        if (_idleCollection.Tick(timestamp, IdleCollectionDelay, _aMatchPlays))
        {
            Debug.Log($"PeerGameServer collected the garbage after the load, {Environment.WorkingSet >> 20} MB resident");
        }

        List<PeerGameRoom>? ended = null;
        for (int i = 0; i < _tickOrder.Count; i++)
        {
            PeerGameRoom room = _tickOrder[i];
            if (!TryTick(room, ref timestamp) || room.isCleared)
            {
                EndRoom(room);
                (ended ??= []).Add(room);
            }
        }

        ended?.ForEach(ForgetRoom);
    }

    /// <summary>
    /// Fills both codecs. An override calls this first, then adds the game's own messages. It runs inside this class's
    /// constructor, before that of a subclass.
    /// </summary>
    protected virtual void _RegisterMsgCodec() => PeerGameMsgTable.Register(S2C_MsgCodec, C2S_MsgCodec);

    /// <summary>Whether some room is between its start and its stop, so that a stall would make its frames late.</summary>
    private bool AMatchPlays()
    {
        foreach (PeerGameRoom room in _tickOrder)
        {
            if (room.IsGameStart && !room.IsStopped)
            {
                return true;
            }
        }

        return false;
    }

    private bool TryTick(PeerGameRoom room, ref long timestamp)
    {
        // A room's frames leave for the poll thread together, after its tick.
        using UdpPollThread.BatchScope sends = (udpListener as UdpListener)?.BatchJobs() ?? default;
        try
        {
            room.Tick(ref timestamp);
            return true;
        }
        catch (Exception e)
        {
            LogRoomFailure(room, e);
            return false;
        }
    }

    private static void EndRoom(PeerGameRoom room)
    {
        // Here too, since an override of Destroy may throw before it reaches the base.
        room.CloseIntake();
        try
        {
            room.Destroy();
        }
        catch (Exception e)
        {
            LogRoomFailure(room, e);
        }

        _ = Pipe.Inst?.NotifyGameFinished(room.RoomID);
    }

    private static void LogRoomFailure(PeerGameRoom room, Exception e)
    {
        CaughtException.Log($"PeerGameServer Update roomid:{room.RoomID} error:", e);
    }

    private void ForgetRoom(PeerGameRoom room)
    {
        _gameRooms.TryRemove(room.RoomID, out _);
        _tickOrder.Remove(room);
    }
}
