using Tickroom.Core;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;

namespace Tickroom.Bench;

/// <summary>
/// Loads the sample game server and a <see cref="BareServer"/> alike, side by side, in rounds, and judges the median of
/// the rounds. On a busy machine the load of others changes from second to second, so the two are measured over the
/// same seconds; the median drops the round that a burst of someone else's work has spoilt for one of them.
/// </summary>
internal static class RoomsReport
{
    private const int FullLoad = 8000;

    // The bare server's frames are as long as the game server's of the round before; the first round takes the
    // sample's.
    private const double SampleFrameBytes = 136;

    // A player may cost no more at full load than here.
    private const int QuarterLoad = 2000;

    // The goals.
    private const double MaxCpuRatio = 1.2;
    private const double MaxResidentMB = 250;
    private const double MaxMadeGapMS = 115;

    /// <returns>The exit code: 1 when a target is missed.</returns>
    public static async Task<int> RunAsync(string[] arguments)
    {
        var options = new CommandOptions(arguments, "--players", "--seconds", "--rounds");
        int rooms = options.Number("--players", FullLoad, RoomLink.RoomSize, 24000) / RoomLink.RoomSize;
        int seconds = options.Number("--seconds", 10, 1, ZoneRules.MaxSeconds - 100);
        int roundCount = options.Number("--rounds", 3, 1, 15);
        int players = rooms * RoomLink.RoomSize;

        List<Round> rounds = [];
        for (int i = 0; i < roundCount; i++)
        {
            Console.WriteLine(
                $"round {i + 1} of {roundCount}: {players} players in {rooms} rooms on each server, {seconds} s");
            double frameBytes = rounds is [.., var last] ? last.Game.FrameBytes : SampleFrameBytes;
            rounds.Add(await SideBySideAsync(rooms, seconds, frameBytes));
            rounds[^1].Print(i + 1, header: i == 0);
        }

        PrintTable(rounds);
        var cpu = Spread.Of(rounds, round => round.CpuRatio);
        var resident = Spread.Of(rounds, round => round.Game.ResidentMB);
        var madeGap = Spread.Of(rounds, round => round.Game.MadeGapP99MS);
        long missing = rounds.Sum(round => round.Game.FramesMissing);
        var complete = new Verdict("frames missing, all rounds", Spread.Exact(missing), 0);

        // With fewer players, what an idle process costs would decide the ratio.
        int exitCode = players < FullLoad ? Verdict.Judge(complete) : Verdict.Judge(
            complete,
            new("CPU / bare transport", cpu, MaxCpuRatio),
            new("CPU / at 2,000 players", await QuarterLoadRatioAsync(seconds, rounds), 1),
            new("99% of gaps as made, ms", madeGap, MaxMadeGapMS),
            new("resident MB", resident, MaxResidentMB));

        Console.WriteLine(JsonUtil.ToJson(new
        {
            players,
            rounds = roundCount,
            cpu_us_per_frame = Math.Round(Spread.Of(rounds, round => round.Game.CpuMicrosPerFrame).Median, 2),
            bare_cpu_us_per_frame = Math.Round(Spread.Of(rounds, round => round.Bare.CpuMicrosPerFrame).Median, 2),
            cpu_ratio = Math.Round(cpu.Median, 2),
            cpu_ratio_min = Math.Round(cpu.Min, 2),
            cpu_ratio_max = Math.Round(cpu.Max, 2),
            gap_p99_ms = Math.Round(madeGap.Median, 2),
            received_gap_p99_ms = Math.Round(Spread.Of(rounds, round => round.Game.ReceivedGapP99MS).Median, 2),
            bare_received_gap_p99_ms = Math.Round(Spread.Of(rounds, round => round.Bare.ReceivedGapP99MS).Median, 2),
            rss_mb = Math.Round(resident.Median, 2),
            rss_mb_min = Math.Round(resident.Min, 2),
            rss_mb_max = Math.Round(resident.Max, 2),
            frame_bytes = Math.Round(Spread.Of(rounds, round => round.Game.FrameBytes).Median, 2),
            frames_missing = missing,
        }));
        return exitCode;
    }

    private static async Task<Round> SideBySideAsync(int rooms, int seconds, double frameBytes)
    {
        await using GameServerHost host = await SampleRooms.StartServerAsync();
        ulong[] users = await host.OpenRoomsAsync(firstRoom: 1, rooms, ZoneRules.MaxSeconds);
        int barePort = FreePort.Next();
        using ChildProcess bare = BareServer.Start(barePort, (int)Math.Round(frameBytes));
        LoadResult[] results = await Task.WhenAll(
            LoadResult.MeasureAsync(host.Process, host.Port, users, seconds),
            LoadResult.MeasureAsync(bare.Process, barePort, RoomLink.UsersOf(firstRoom: 1, rooms), seconds));
        return new Round(results[0], results[1]);
    }

    private static async Task<LoadResult> MeasureGameServerAsync(int rooms, int seconds)
    {
        await using GameServerHost host = await SampleRooms.StartServerAsync();
        ulong[] users = await host.OpenRoomsAsync(firstRoom: 1, rooms, ZoneRules.MaxSeconds);
        return await LoadResult.MeasureAsync(host.Process, host.Port, users, seconds);
    }

    /// <summary>
    /// The game server's CPU a frame at full load against that at a quarter, measured right after the rounds.
    /// </summary>
    private static async Task<Spread> QuarterLoadRatioAsync(int seconds, List<Round> rounds)
    {
        Console.WriteLine($"and on the game server with {QuarterLoad} players...");
        LoadResult quarter = await MeasureGameServerAsync(QuarterLoad / RoomLink.RoomSize, seconds);
        Console.WriteLine($"CPU us a frame at {QuarterLoad} players: {quarter.CpuMicrosPerFrame:0.#}");
        return Spread.Of(rounds, round => round.Game.CpuMicrosPerFrame / quarter.CpuMicrosPerFrame);
    }

    private static void PrintTable(List<Round> rounds)
    {
        Console.WriteLine($"\nmedian of {rounds.Count} rounds (least to most){"",-4}{"game server",30}{"bare",30}");
        Row("frames received a second", result => result.FramesPerSecond);
        Row("commands sent a second", result => result.CommandsPerSecond);
        Row("bytes a frame", result => result.FrameBytes);
        Row("CPU us a frame", result => result.CpuMicrosPerFrame);
        Row("99% of gaps as made, ms", result => result.MadeGapP99MS);
        Row("99% of gaps as received, ms", result => result.ReceivedGapP99MS);
        Row("resident MB, peak", result => result.ResidentMB);
        Row("frames missing", result => result.FramesMissing);

        void Row(string name, Func<LoadResult, double> value) => Console.WriteLine(
            $"{name,-40}{Spread.Of(rounds, round => value(round.Game)),30}" +
            $"{Spread.Of(rounds, round => value(round.Bare)),30}");
    }

    /// <summary>The two servers under the same load, over the same seconds.</summary>
    private sealed record Round(LoadResult Game, LoadResult Bare)
    {
        public double CpuRatio => Game.CpuMicrosPerFrame / Bare.CpuMicrosPerFrame;

        public void Print(int number, bool header)
        {
            if (header)
            {
                Console.WriteLine(
                    $"{"round",6}{"game us",9}{"bare us",9}{"ratio",7}{"game MB",9}{"made ms",9}" +
                    $"{"got ms",8}{"bare got",10}{"missing",9}");
            }

            Console.WriteLine(
                $"{number,6}{Game.CpuMicrosPerFrame,9:0.0}{Bare.CpuMicrosPerFrame,9:0.0}{CpuRatio,7:0.00}" +
                $"{Game.ResidentMB,9:0}{Game.MadeGapP99MS,9:0}{Game.ReceivedGapP99MS,8:0}" +
                $"{Bare.ReceivedGapP99MS,10:0}{Game.FramesMissing,9}");
        }
    }
}
