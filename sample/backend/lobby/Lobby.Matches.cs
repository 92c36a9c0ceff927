using System.Text;
using Tickroom.Core;
using Tickroom.Game;
using Tickroom.Network;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

// The game server is never spoken to under the lock: it may itself be waiting for a report to be read.
public sealed partial class Lobby
{
    private const uint GameServerID = 1;

    // In the order of asking.
    private readonly List<LobbySession> _queue = [];
    private uint _lastRoomID;

    /// <summary>A player's user ID, name and result, as the game server saw it when the match finished.</summary>
    public event Action<ulong, string, PlayerResult>? ResultReported;

    /// <summary>
    /// How the console names a player: "You" for the one person among the lobby's fillers, since that is what the
    /// person's screen says, and otherwise the name that everyone else sees.
    /// </summary>
    public string NameOnConsole(ulong userID)
    {
        lock (_lock)
        {
            if (!_guests.TryGetValue(userID, out LobbySession? guest))
            {
                return "";
            }

            bool isAlone = !guest.IsFiller && _guests.Values.Count(other => !other.IsFiller) == 1;
            return isAlone ? "You" : guest.Name;
        }
    }

    private bool HandleMatchRequest(LobbySession session, object? request)
    {
        switch (request)
        {
            case MSG_C2S_MatchStart start:
                Enqueue(session, start.GameMode);
                return true;
            case MSG_C2S_MatchCancel:
                short result = _queue.Remove(session) ? MsgError.Success : MsgError.UserNotInMatchService;
                session.Send(MessageID.MatchCancel_S2C, new MSG_S2C_MatchCancel { Result = result });
                return true;
            case ZoneLobbyMessages.Rejoin when session.RoomID is not 0 and var roomID:
                Invite([session], roomID, () => _host.ReconnectUserAsync(session.UserID, roomID, session.Key!));
                return true;
            case ZoneLobbyMessages.Rejoin:
                SendMatchError(session, MsgError.UserNotInMatchService);
                return true;
            default:
                return false;
        }
    }

    private void Enqueue(LobbySession session, byte gameMode)
    {
        short result = gameMode != ZoneRules.GameMode ? MsgError.ParamError
            : _queue.Contains(session) ? MsgError.StartMatchInService
            : MsgError.Success;
        if (result == MsgError.Success)
        {
            session.QueuedAt = Clock.Provider.GetTimestamp();
            _queue.Add(session);
        }

        uint waiting = (uint)_queue.Count(queued => !queued.IsFiller);
        session.Send(MessageID.MatchStart_S2C, new MSG_S2C_MatchStart { Result = result, MatchUserCount = waiting });
    }

    private void Withdraw(LobbySession session)
    {
        _queue.Remove(session);
        if (session.RoomID != 0)
        {
            _ = TryTellServer(() => _host.DisconnectUserAsync(session.UserID));
        }
    }

    private void MakeMatches()
    {
        lock (_lock)
        {
            while (PickGroup() is { } group)
            {
                uint roomID = ++_lastRoomID;
                _queue.RemoveAll(group.Contains);
                Array.ForEach(group, session => session.RoomID = roomID);
                Invite(group, roomID, () => CreateRoomAsync(roomID, group));
            }
        }
    }

    /// <summary>A room's worth of players at once; with bots among them once the first has waited enough.</summary>
    private LobbySession[]? PickGroup()
    {
        // A guest whom the last room still holds must wait: that room's end would delete the user from the next.
        LobbySession[] group = [.. _queue.Where(s => s.RoomID == 0).OrderBy(s => s.IsFiller).Take(_options.RoomSize)];
        if (group.Length < _options.RoomSize || group[0].IsFiller)
        {
            return null;
        }

        return !group[^1].IsFiller || Clock.Provider.GetElapsedTime(group[0].QueuedAt) >= _options.FillAfter
            ? group
            : null;
    }

    private async Task CreateRoomAsync(uint roomID, LobbySession[] group)
    {
        string settings = JsonUtil.ToJson(new MatchSettings(_options.MatchSeconds));
        GSErrCode result =
            await _host.CreateGameAsync(ZoneRules.GameMode, roomID, [.. group.Select(s => s.UserID)], settings);
        if (result != GSErrCode.Success)
        {
            throw new IOException($"the game server refused room {roomID}: {result}");
        }

        await _host.AddUsersAsync(group.Select(s => new PipeMsg.UserInfo(
            s.UserID, roomID, s.Name, JsonUtil.ToJson(new { isRobot = s.IsFiller }), UserString: "", s.Key!)));
    }

    /// <summary>Tells the guests where to go once the game server expects them.</summary>
    private async void Invite(LobbySession[] guests, uint roomID, Func<Task> prepareServer)
    {
        bool isReady = await TryTellServer(prepareServer);
        lock (_lock)
        {
            foreach (LobbySession guest in guests)
            {
                if (isReady && guest.RoomID == roomID)
                {
                    SendMatchReady(guest);
                    continue;
                }

                // The room may have let go of the guest meanwhile, and another may hold it by now.
                if (guest.RoomID == roomID)
                {
                    guest.RoomID = 0;
                }

                SendMatchError(guest, MsgError.InternalError);
            }
        }
    }

    private static async Task<bool> TryTellServer(Func<Task> request)
    {
        try
        {
            await Task.Run(request);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Debug.LogError($"Lobby request failed: {e.Message}");
            return false;
        }
    }

    private void SendMatchReady(LobbySession guest) => guest.Send(MessageID.MatchReady_S2C, new MSG_S2C_MatchReady
    {
        Result = MsgError.Success,
        RoomID = guest.RoomID,
        GameServerID = GameServerID,
        GameServerPort = (ushort)(_options.PublicGamePort ?? _host.Port),
    });

    private static void SendMatchError(LobbySession guest, short result) =>
        guest.Send(MessageID.MatchError_S2C, new MSG_S2C_MatchError { Result = result });

    // The room reports each of its users as deleted before it ends, so its end needs no handling of its own.
    private void OnReport(PipeReport report)
    {
        lock (_lock)
        {
            if (!_guests.TryGetValue(report.UserID, out LobbySession? guest))
            {
                return;
            }

            if (report.MsgType == G2SMsgType.NotifyDelUser)
            {
                guest.RoomID = 0;
            }
            else if (report.MsgType == G2SMsgType.UserMsg)
            {
                var result = JsonUtil.FromJson<PlayerResult>(Encoding.UTF8.GetString(report.Msg))!;
                ResultReported?.Invoke(guest.UserID, guest.Name, result);
            }
        }
    }
}
