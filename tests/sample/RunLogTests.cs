/*
 * Tests RunLog, the report that RunReport makes of several logs, and the keeping of old
 * screenshots, all against real files in a temporary folder. Open gives each log the same fake
 * clock, which moves only when a test advances it, so the times in the files can be foretold
 * exactly. Lines and Names then read back what is on disk. A log takes its file name at its first
 * line and not when it is opened, and most of the order of steps in these tests turns on that.
 */
using Microsoft.Extensions.Time.Testing;
using Tickroom.Sample.Backend;

namespace Tickroom.Sample.Tests;

/// <summary>
/// The logs of a run: their times, the run before, a busy name, and what a failed run reports of them; and the
/// screenshots of the run before.
/// </summary>
public sealed class RunLogTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 4, 3, 2, 1, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_line_carries_its_time_and_its_text_as_it_was_written()
    {
        // Formatted from the same clock as the log's, so the test holds in whatever time zone the
        // clock reports.
        string first = $"{_clock.GetLocalNow():HH:mm:ss.fff}";
        using (RunLog log = Open("game-server"))
        {
            // A Write without a line end starts the line, and the WriteLine after it continues it,
            // so the two share one time.
            log.Write("Pipe: Init: ");
            log.WriteLine("readPipeName a");
            _clock.Advance(TimeSpan.FromMilliseconds(1234));
            // Gives three lines: "two", "lines", and an empty one, since the text ends its own
            // line and WriteLine ends another. The empty line still gets its time and a space.
            log.WriteLine("two\nlines\r\n");
        }

        string then = $"{_clock.GetLocalNow():HH:mm:ss.fff}";
        Assert.Equal(
            [$"{first} Pipe: Init: readPipeName a", $"{then} two", $"{then} lines", $"{then} "],
            Lines("game-server.log"));
    }

    [Fact]
    public void The_run_before_is_kept_and_a_log_that_stays_empty_leaves_no_file()
    {
        using (RunLog first = Open("match"))
        {
            first.WriteLine("the good run");
        }

        using RunLog quiet = Open("match");
        // The quiet log is open by now, yet it has neither moved the earlier run's file nor made
        // one.
        Assert.Equal(["match.log"], Names());

        // The quiet log is still open here, and the second run gets match.log all the same: a log
        // without a line holds no name.
        using (RunLog second = Open("match"))
        {
            second.WriteLine("the next run");
        }

        Assert.Equal(["match.log", "match.previous.log"], Names());
        Assert.EndsWith(" the good run", Assert.Single(Lines("match.previous.log")));
        Assert.EndsWith(" the next run", Assert.Single(Lines("match.log")));
    }

    [Fact]
    public void A_busy_name_gives_way_only_once_there_is_a_line_to_write()
    {
        using RunLog first = Open("backend");
        first.WriteLine("one run");
        using RunLog second = Open("backend");
        using RunLog third = Open("backend");

        Assert.Equal(["backend.log"], Names());
        // The third log gets number 2 although it was opened after the second, because numbers go
        // to those that write.
        third.WriteLine("another run");

        Assert.Equal(["backend-2.log", "backend.log"], Names());
        Assert.Equal(_folder["backend-2.log"], third.Path);
        // Both are closed before their files are read. The using disposes them again, so Dispose
        // must bear a second call.
        first.Dispose();
        third.Dispose();
        Assert.EndsWith(" one run", Assert.Single(Lines("backend.log")));
        Assert.EndsWith(" another run", Assert.Single(Lines("backend-2.log")));
    }

    [Fact]
    public void A_run_names_its_log_folder_and_each_logs_count_and_first_distinct_errors_with_their_place()
    {
        using RunLog server = Open("match-game-server");
        using RunLog quiet = Open("match");
        server.WriteLine("PeerGameRoom init 1 mode:1 users:4");
        // The three rounds differ only in the line number of a frame, 77 to 79. They count as one
        // error seen three times, and the report shows the first place, 77.
        for (int i = 0; i < 3; i++)
        {
            // As a caught exception is logged, each error line marked: its line, then its stack, innermost first and
            // framework frames bare.
            server.WriteLine(
                "[Error]: PeerGameRoom 1 OnUpdate AdvanceFrame error: Index was outside the bounds of the array.");
            server.WriteLine("[Error]: Stack trace:    at System.ThrowHelper.ThrowIndexOutOfRangeException()");
            server.WriteLine($"   at Orbit.OrbitGame.EndUpdate(UInt32 ms) in /orbit/server/OrbitGame.cs:line {77 + i}");
            server.WriteLine("   at Tickroom.Rooms.PeerGameRoom.OnUpdate() in /src/rooms/Tick.cs:line 180");
        }

        // The lines that hold the value differ between the rounds and so stay distinct, while
        // "EncodeField uint error" is the same in both and is counted twice.
        foreach (int value in (int[])[4122, 4123])
        {
            server.WriteLine($"[Error]: BitStream.WriteUint value:{value} cannot exceed bits:12");
            server.WriteLine("[Error]: EncodeField uint error");
            server.WriteLine($"[Error]: EncodeField type ZoneState field X value {value} error");
        }

        // A line that is marked, although no word of a fault is in it.
        server.WriteLine("[Error]: SPeerGame PushExecedCmd cmdID:1 assocObjID:63 is not found");

        quiet.WriteLine("Bot Juniper logged in");
        var report = new StringWriter { NewLine = "\n" };

        RunReport.PrintLogs(report, [server, quiet]);

        // 3 exceptions, 2 times 3 encoding errors and the marked line make 10. The marked "Stack
        // trace:" lines are not counted.
        Assert.Equal((10, 0), (server.ErrorCount, quiet.ErrorCount));
        // Seven distinct errors were written and the first five are listed, in order of
        // appearance, so the second ZoneState line and the PushExecedCmd line are left out. The
        // place is the first frame that names a source file, which skips the bare System frame.
        // The quiet log gets no entry, and the folder comes from Artifacts, not from the logs'
        // paths.
        Assert.Equal(
            $"""
            tickroom: the logs of this run are in {Artifacts.LogFolder}
              10 error lines in match-game-server.log, the first of each:
                [Error]: PeerGameRoom 1 OnUpdate AdvanceFrame error: Index was outside the bounds of the array. (3 times)
                  in /orbit/server/OrbitGame.cs:line 77
                [Error]: BitStream.WriteUint value:4122 cannot exceed bits:12
                [Error]: EncodeField uint error (2 times)
                [Error]: EncodeField type ZoneState field X value 4122 error
                [Error]: BitStream.WriteUint value:4123 cannot exceed bits:12

            """,
            report.ToString());
    }

    [Fact]
    public void A_new_unattended_run_keeps_the_last_runs_screenshots_apart_from_its_own()
    {
        string play = _folder["play"];
        // With no folder there yet, as before a first run, the call must do nothing and not throw.
        UnattendedMatch.KeepPrevious(play);
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path));

        // The second round finds play.previous already there and must replace it, so only the
        // latest run's picture remains.
        foreach (string run in (string[])["first", "second"])
        {
            Directory.CreateDirectory(play);
            File.WriteAllText(Path.Combine(play, "5-results.png"), run);
            UnattendedMatch.KeepPrevious(play);
        }

        Assert.Equal(["play.previous"], Names(directories: true));
        Assert.Equal("second", File.ReadAllText(Path.Combine(play + ".previous", "5-results.png")));
    }

    private RunLog Open(string name) => new(_folder.Path, name, _clock);

    /// <summary>
    /// Ordinal order puts "-" before ".", which is why backend-2.log comes ahead of backend.log in
    /// the expected names.
    /// </summary>
    private string[] Names(bool directories = false) =>
    [
        .. (directories ? Directory.GetDirectories(_folder.Path) : Directory.GetFiles(_folder.Path))
            .Select(path => Path.GetFileName(path)).Order(StringComparer.Ordinal),
    ];

    private string[] Lines(string name) => File.ReadAllLines(_folder[name]);
}
