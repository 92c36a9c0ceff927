/*
 * Starts a game server for the bench and fills it with rooms directly, without a lobby; the user
 * IDs it returns are the ones a swarm's players join with.
 */
using Tickroom.Core;
using Tickroom.Game;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;

namespace Tickroom.Bench;

/// <summary>The bench as the host of a sample game server.</summary>
internal static class SampleRooms
{
    public static Task<GameServerHost> StartServerAsync() =>
        GameServerHost.StartAsync(FreePort.Next(), Artifacts.OpenLog("bench-game-server"));

    /// <returns>The users whom the rooms now expect.</returns>
    public static async Task<ulong[]> OpenRoomsAsync(this GameServerHost host, int firstRoom, int rooms, int seconds)
    {
        string settings = JsonUtil.ToJson(new MatchSettings(seconds));
        // The rooms are created concurrently, but all the calls are awaited before any user is
        // added, since each user entry below names its room.
        await Task.WhenAll(Enumerable.Range(firstRoom, rooms).Select(room =>
            host.CreateGameAsync(ZoneRules.GameMode, (uint)room, RoomLink.UsersOf(room), settings)));

        ulong[] users = RoomLink.UsersOf(firstRoom, rooms);
        await host.AddUsersAsync(users.Select(user => new PipeMsg.UserInfo(
            user, (uint)RoomLink.RoomOf(user), $"Player {user}", "{}", UserString: "", RoomLink.TokenOf(user))));
        return users;
    }
}
