using Tickroom.Core;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;

namespace Tickroom.Bench;

/// <summary>Loads the sample game server and then a <see cref="BareServer"/> alike, and compares the two.</summary>
internal static class RoomsReport
{
    private const int FullLoad = 8000;

    // A player may cost no more at full load than here.
    private const int QuarterLoad = 2000;

    /// <returns>The exit code: 1 when a target is missed.</returns>
    public static async Task<int> RunAsync(string[] arguments)
    {
        var options = new CommandOptions(arguments, "--players", "--seconds");
        int rooms = options.Number("--players", FullLoad, RoomLink.RoomSize, 24000) / RoomLink.RoomSize;
        int seconds = options.Number("--seconds", 20, 1, ZoneRules.MaxSeconds - 100);
        int players = rooms * RoomLink.RoomSize;

        Console.WriteLine($"{players} players in {rooms} rooms, {seconds} s on the game server...");
        LoadResult game = await MeasureGameServerAsync(rooms, seconds);
        Console.WriteLine("and on the bare transport...");
        LoadResult bare = await MeasureBareServerAsync(rooms, seconds, (int)Math.Round(game.FrameBytes));

        PrintTable(game, bare);
        var complete = new Target("frames missing", game.FramesMissing, 0);

        // With fewer players, what an idle process costs would decide the ratio.
        int exitCode = players < FullLoad ? Target.Judge(complete) : Target.Judge(
            complete,
            new("CPU / bare transport", game.CpuMicrosPerFrame / bare.CpuMicrosPerFrame, 1.4),
            new("CPU / at 2,000 players", game.CpuMicrosPerFrame / await MeasureQuarterLoadAsync(seconds), 1),
            new("99% of gaps as made, ms", game.MadeGapP99MS, 115),
            new("resident MB", game.ResidentMB, 400));

        Console.WriteLine(JsonUtil.ToJson(new
        {
            players,
            cpu_us_per_frame = Math.Round(game.CpuMicrosPerFrame, 2),
            bare_cpu_us_per_frame = Math.Round(bare.CpuMicrosPerFrame, 2),
            gap_p99_ms = game.MadeGapP99MS,
            received_gap_p99_ms = Math.Round(game.ReceivedGapP99MS, 1),
            bare_received_gap_p99_ms = Math.Round(bare.ReceivedGapP99MS, 1),
            rss_mb = Math.Round(game.ResidentMB),
            frames_missing = game.FramesMissing,
        }));
        return exitCode;
    }

    private static async Task<LoadResult> MeasureGameServerAsync(int rooms, int seconds)
    {
        await using GameServerHost host = await SampleRooms.StartServerAsync();
        ulong[] users = await host.OpenRoomsAsync(firstRoom: 1, rooms, ZoneRules.MaxSeconds);
        return await LoadResult.MeasureAsync(host.Process, host.Port, users, seconds);
    }

    /// <returns>The game server's CPU microseconds a delivered frame.</returns>
    private static async Task<double> MeasureQuarterLoadAsync(int seconds)
    {
        Console.WriteLine($"and on the game server with {QuarterLoad} players...");
        LoadResult quarter = await MeasureGameServerAsync(QuarterLoad / RoomLink.RoomSize, seconds);
        Console.WriteLine($"CPU us a frame at {QuarterLoad} players: {quarter.CpuMicrosPerFrame:0.#}");
        return quarter.CpuMicrosPerFrame;
    }

    private static async Task<LoadResult> MeasureBareServerAsync(int rooms, int seconds, int frameBytes)
    {
        int port = FreePort.Next();
        using ChildProcess server = BareServer.Start(port, frameBytes);
        return await LoadResult.MeasureAsync(server.Process, port, RoomLink.UsersOf(firstRoom: 1, rooms), seconds);
    }

    private static void PrintTable(LoadResult game, LoadResult bare)
    {
        Console.WriteLine($"\n{"",-30}{"game server",12}{"bare",12}");
        Row("frames received a second", result => result.FramesPerSecond);
        Row("commands sent a second", result => result.CommandsPerSecond);
        Row("bytes a frame", result => result.FrameBytes);
        Row("CPU us a frame", result => result.CpuMicrosPerFrame);
        Row("99% of gaps as made, ms", result => result.MadeGapP99MS);
        Row("99% of gaps as received, ms", result => result.ReceivedGapP99MS);
        Row("resident MB, peak", result => result.ResidentMB);
        Row("frames missing", result => result.FramesMissing);

        void Row(string name, Func<LoadResult, double> value) =>
            Console.WriteLine($"{name,-30}{value(game),12:0.#}{value(bare),12:0.#}");
    }
}
