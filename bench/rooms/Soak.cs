using System.Diagnostics;
using Tickroom.Game;
using Tickroom.Network;
using Tickroom.Sample.Backend;

namespace Tickroom.Bench;

/// <summary>Plays waves of short matches on one game server, with new users each time, and sees what remains.</summary>
internal static class Soak
{
    private const int RoomsPerWave = 200;
    private const int MatchSeconds = 1;

    // Not counted: they compile the code, and grow the pools and tables to a wave's size.
    private const int WarmUpWaves = 2;

    /// <returns>The exit code: 1 when the server has grown.</returns>
    public static async Task<int> RunAsync(string[] arguments)
    {
        int matches = new CommandOptions(arguments, "--matches").Number("--matches", 2000, 1, 1_000_000);
        StartupHook.Install();
        await using GameServerHost host = await SampleRooms.StartServerAsync();

        Console.WriteLine($"{"matches",8}{"live MB",10}{"resident MB",13}{"threads",9}{"handles",9}");
        int nextRoom = 1;
        for (int wave = 0; wave < WarmUpWaves; wave++, nextRoom += RoomsPerWave)
        {
            await PlayWaveAsync(host, nextRoom, RoomsPerWave);
        }

        Footprint first = await Footprint.AtRestAsync(host.Process, "0");
        for (int played = 0; played < matches; nextRoom += RoomsPerWave)
        {
            int rooms = Math.Min(RoomsPerWave, matches - played);
            await PlayWaveAsync(host, nextRoom, rooms);
            played += rooms;
            Footprint.Now(host.Process, $"{played}");
        }

        Footprint last = await Footprint.AtRestAsync(host.Process, "at rest");
        return Verdict.Judge(
            new("more live MB", Spread.Exact((last.LiveBytes - first.LiveBytes) / 1e6), 1),
            new("more threads", Spread.Exact(last.Threads - first.Threads), 0),
            new("more handles", Spread.Exact(last.Handles - first.Handles), 0));
    }

    /// <summary>The players stay until their matches are over and then hang up, which ends the rooms.</summary>
    private static async Task PlayWaveAsync(GameServerHost host, int firstRoom, int rooms)
    {
        using var results = new CountdownEvent(rooms * RoomLink.RoomSize);
        using var roomEnds = new CountdownEvent(rooms);
        host.Reported += Count;
        await using (new Swarm(await host.OpenRoomsAsync(firstRoom, rooms, MatchSeconds), host.Port))
        {
            WaitFor(results, "players have no result");
        }

        WaitFor(roomEnds, "rooms have not ended");
        host.Reported -= Count;

        void Count(PipeReport report) => (report.MsgType switch
        {
            G2SMsgType.UserMsg => results,
            G2SMsgType.GameFinished => roomEnds,
            _ => null,
        })?.Signal();
    }

    private static void WaitFor(CountdownEvent reports, string failure)
    {
        if (!reports.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException($"{reports.CurrentCount} {failure}");
        }
    }

    /// <summary>Taking one prints it as a row.</summary>
    private sealed record Footprint(long LiveBytes, int Threads, int Handles)
    {
        // The UDP library remembers a peer that has left for a while, and the runtime an idle thread.
        private static readonly TimeSpan Rest = TimeSpan.FromMilliseconds(UdpDefine.DISCONNECT_TIMEOUT + 5000);

        public static async Task<Footprint> AtRestAsync(Process server, string label)
        {
            await Task.Delay(Rest);
            return Now(server, label);
        }

        public static Footprint Now(Process server, string label)
        {
            server.Refresh();
            (long resident, int threads, int handles) = (server.WorkingSet64, server.Threads.Count, server.HandleCount);
            long live = StartupHook.LiveBytesOf(server);
            Console.WriteLine($"{label,8}{live / 1e6,10:F2}{resident / 1e6,13:F0}{threads,9}{handles,9}");
            return new Footprint(live, threads, handles);
        }
    }
}
