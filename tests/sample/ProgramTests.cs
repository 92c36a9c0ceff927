/*
 * Runs the backend, the game server and run.sh as child processes and checks their exit codes,
 * output and leftovers; it also drives GameServerHost and FileServer inside the test process.
 * Start launches a program with TICKROOM_LOG_DIR pointing at _logs, and OpenLog writes into that
 * same folder, so a test can plant a log and see what a run does to it. StartFake puts a shell
 * script in the game server's place, which speaks just enough of the pipe protocol to send chosen
 * bytes. xUnit makes a new instance for each test case, so no two cases share _logs. Several tests
 * lean on Unix tools such as sh, dd, kill and /proc.
 */
using System.Net;
using System.Net.Sockets;
using Tickroom.Game;
using Tickroom.Sample.Backend;

namespace Tickroom.Sample.Tests;

/// <summary>The two programs as their callers see them: exit codes, last lines, and what is left behind.</summary>
public sealed class ProgramTests : IDisposable
{
    // The programs' logs, apart from the checkout's, which other test projects write at the same time.
    private readonly TempFolder _logs = new();

    // Opens the pipes as a game server does and is started. Once asked to delete a user, it sends what it is given, and
    // it exits with 0 on ProcFinish.
    private const string ServerThatReports = """
        exec 3<"$1" 4>"$2"
        next() { dd bs=1 count=1 <&3 2>/dev/null | od -An -tu1 | tr -d ' '; }
        printf '\001' >&4
        [ "$(next)" = 1 ] || exit 3
        printf '\002\001\000' >&4
        [ "$(next)" = 5 ] || exit 4
        dd bs=1 count=8 <&3 >/dev/null 2>&1
        eval "$3" >&4
        [ "$(next)" = 7 ]
        """;

    [Fact]
    public void A_match_of_bots_runs_from_the_login_to_the_end_of_the_room()
    {
        using ChildProcess match = Start("Backend", "match --players 8 --seconds 3");

        // The child's whole text is the failure message, so a failed run explains itself in the
        // test's output.
        Assert.True(match.WaitForExit(3 * Wait.Deadline) == 0, match.ToString());
        Assert.Matches(@"Every bot played all \d+ frames", match.Lines[^1]);
    }

    /// <summary>
    /// FREE is replaced by an unused port, so the second case gets past its port and fails on the
    /// pipes alone. Code 2 stands for wrong arguments and 1 for a start that failed.
    /// </summary>
    [Theory]
    [InlineData("Server", "--port 0", 2, "usage: server --port N")]
    [InlineData("Server", "--port FREE --read-pipe absent-1 --write-pipe absent-2", 1, "cannot open the pipes")]
    public void A_bad_start_gets_a_clear_line(string program, string arguments, int exitCode, string line)
    {
        using ChildProcess child = Start(program, arguments.Replace("FREE", $"{FreePort.Next()}"));

        Assert.Equal(exitCode, child.WaitForExit());
        Assert.Contains(line, child.LastError);
    }

    [Theory]
    [InlineData("match --players 9", "--players takes a number from 1 to 8", "match [--players N]")]
    [InlineData("match --players", "--players needs a number after it", "match [--players N]")]
    [InlineData("backend --port", "--port needs a number after it", "backend [--port N]")]
    [InlineData("play --port 1 --players 2", "--players is not one of --port, --seconds", "[play] [--port N]")]
    [InlineData("bogus --port 1", "bogus is not one of play, backend, match, pack", "match [--players N]")]
    [InlineData("pack", "pack needs a folder DIR and the address URL", "pack DIR URL [--lobby HOST:PORT]")]
    [InlineData("pack DIR", "pack needs a folder DIR and the address URL", "pack DIR URL")]
    [InlineData("pack DIR ftp://files", "ftp://files is not an http or https address", "pack DIR URL")]
    [InlineData("pack DIR http://files --lobby nonsense", "--lobby takes HOST:PORT, such as 127.0.0.1:14500, not "
        + "nonsense", "pack DIR URL")]
    [InlineData("pack DIR http://files --lobby", "--lobby needs HOST:PORT", "pack DIR URL")]
    [InlineData("pack DIR http://files --lobbi 1:2", "--lobbi is not --lobby HOST:PORT", "pack DIR URL")]
    [InlineData("pack FILE http://files", "FILE is a file; pack writes into a folder", "pack DIR URL")]
    public void A_mistyped_command_names_the_word_shows_its_usage_and_leaves_the_last_logs_alone(
        string arguments, string reason, string usage)
    {
        // Only FILE exists in this folder. DIR stays a path to nothing, so that a command which
        // creates it before it has checked its other words is caught below.
        using var folder = new TempFolder();
        File.WriteAllText(folder["FILE"], "");
        // The log that the command would write, or that of the last match for one that writes none.
        string command = arguments.Split(' ')[0];
        // For example, "bogus --port 1" and "pack DIR" both fall to match.log, while "play --port
        // 1 --players 2" is checked against play.log.
        command = command is "backend" or "play" ? command : "match";
        string mark = $"{Guid.NewGuid()}";
        // The log is closed again before the child starts. With its name free, a child that wrote
        // a log line would move this file to the previous run's name, and the mark would be
        // missing from it.
        using (TextWriter log = OpenLog(command))
        {
            log.WriteLine(mark);
        }

        // Only whole words are swapped for paths, and they are passed as an array, so a temporary
        // path with a space in it would still be one argument.
        string[] words = [.. arguments.Split(' ').Select(word => word is "DIR" or "FILE" ? folder[word] : word)];
        using ChildProcess child = ChildProcess.StartProject("Tickroom.Sample.Backend", words, LogsHere);

        Assert.Equal(2, child.WaitForExit());
        // The reason may itself start with the path, as in "FILE is a file", so the same
        // replacement is made in the expected text.
        Assert.StartsWith($"tickroom: {reason.Replace("FILE", folder["FILE"])}", child.LastError);
        Assert.StartsWith("usage: ./run.sh ", child.Lines[0]);
        Assert.Contains(child.Lines, line => line.Contains(usage, StringComparison.Ordinal));
        // FILE as the sole entry shows that the refused command neither created DIR nor wrote
        // beside it.
        Assert.Equal([folder["FILE"]], Directory.GetFileSystemEntries(folder.Path));
        // The log puts a time before each line, hence the comparison of the end only.
        // Assert.Single also fails if the child added a line of its own.
        Assert.EndsWith(mark, Assert.Single(File.ReadAllLines(_logs[$"{command}.log"])));
    }

    [Fact]
    public void The_script_names_a_word_it_does_not_know_and_its_help_gives_the_defaults()
    {
        // Neither builds nor installs anything, so the script itself can be run here.
        string script = Path.Combine(Artifacts.Folder, "..", "run.sh");
        using ChildProcess bogus = new("bash", [script, "bogus"]);
        using ChildProcess help = new("bash", [script, "help"]);

        // A wrong word exits with 2, the code that the backend gives for a mistyped command too.
        Assert.Equal(2, bogus.WaitForExit());
        Assert.Equal("tickroom: bogus is not a command; ./run.sh help lists them", bogus.LastError);
        Assert.Equal(0, help.WaitForExit());
        string text = string.Join('\n', help.Lines);
        Assert.Contains("the lobby takes", text);
        Assert.Contains("port N (14500), the file server N+1 and the game server N+2", text);
        Assert.Contains("S seconds (45; with no display, 10", text);
        Assert.Contains("N bots (8, at most 8) for S seconds (10)", text);
        Assert.Contains("(8,000 players, 3 rounds of 10 s)", text);
    }

    /// <summary>
    /// sed cuts the function out of the script, from its name at the start of a line to the first
    /// closing brace at the start of a line, so the function must keep that layout. The script's
    /// path follows the -c text and so becomes $0, and the arguments after it become $@. The empty
    /// case yields no argument at all, not one empty argument.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--hotupdateAddr http://files", true)]
    [InlineData("-hotupdateAddr=http://files", true)]
    [InlineData("-x -hotupdateAddr http://files", false)]
    [InlineData("-hotupdateAddr", false)]
    public void The_script_warns_of_an_app_start_without_the_address_switch(string arguments, bool warns)
    {
        // The app itself would start and build, so only the script's check of its arguments runs here. What the app
        // passes over once it has the switch, it names in its own log.
        string script = Path.Combine(Artifacts.Folder, "..", "run.sh");
        using ChildProcess check = new("bash", [
            "-c", "source <(sed -n '/^warn_app_arguments()/,/^}/p' \"$0\"); warn_app_arguments \"$@\"", script,
            .. arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);

        // The check returns 0 whether it warns or not. This also catches a function that sed no
        // longer finds, since bash exits with 127 for an unknown command.
        Assert.Equal(0, check.WaitForExit());
        Assert.Equal(
            warns ? ["tickroom: without -hotupdateAddr URL the app uses its built-in address"] : [], check.Lines);
    }

    [Fact]
    public void A_match_whose_game_server_dies_says_so_and_where_its_logs_are()
    {
        using ChildProcess match = Start("Backend", "match --players 2 --seconds 30");
        // The kill has to wait for this line, for before it the backend may have no child yet. The
        // 30 seconds asked for leave time to strike while the match still runs.
        match.WaitForLine("Playing a match");

        // Assert.Single makes it a rule that the backend has exactly one child process during a
        // match; a second one would leave it unclear which to kill.
        ChildProcess.Run("kill", ["-KILL", $"{Assert.Single(ChildrenOf(match.Process.Id))}"]);

        Assert.Equal(1, match.WaitForExit());
        // 137 is 128 + 9, the usual code for a process ended by signal 9, SIGKILL.
        Assert.Contains("tickroom: the game server has exited during the match, with code 137", match.Lines);
        Assert.Equal($"tickroom: the logs of this run are in {_logs.Path}", match.Lines[^1]);
    }

    [Fact]
    public async Task A_backend_killed_at_once_leaves_files_that_the_next_file_server_clears()
    {
        string[] killed;
        using (ChildProcess backend = Start("Backend", "backend --port 0"))
        {
            // Once the file server is announced its folder exists, and the path must be read while
            // the process ID is at hand. The kill then gives the backend no chance to delete the
            // folder itself.
            backend.WaitForLine("file server:");
            killed = FilesFoldersOf(backend.Process.Id);
            Assert.Single(killed);
            backend.Kill();
            Assert.NotEqual(0, backend.WaitForExit());
        }

        // This folder carries the ID of the test process, which is alive, so the clearing must
        // spare it. A cleaner that went by the name's prefix alone would delete it and fail the
        // test.
        DirectoryInfo running = Directory.CreateTempSubdirectory($"tickroom-files-{Environment.ProcessId}-");
        try
        {
            await using FileServer next = await FileServer.StartAsync();

            Assert.False(Directory.Exists(killed[0]));
            // The new server runs in this process, so its folder matches the same ID. Both sides
            // are sorted because the file system promises no order, and another file server
            // running in this process meanwhile would add a folder and break the equality.
            Assert.Equal(
                new[] { next.Folder, running.FullName }.Order(StringComparer.Ordinal),
                FilesFoldersOf(Environment.ProcessId).Order(StringComparer.Ordinal));
        }
        finally
        {
            running.Delete();
        }
    }

    [Fact]
    public void A_second_backend_says_that_the_port_is_taken_and_leaves_the_log_of_the_first_alone()
    {
        using var taken = new TcpListener(IPAddress.Loopback, FreePort.Next());
        taken.Start();
        // The file server takes the port after the lobby's, so the backend is started on port - 1.
        // If 14501 is taken, the argument is --port 14500 and the error names 14501.
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string mark = $"{Guid.NewGuid()}";
        // The log stays open while the second backend runs, as that of a live first backend would,
        // so its name is busy.
        using (TextWriter log = OpenLog("backend"))
        {
            log.WriteLine(mark);
            using ChildProcess second = Start("Backend", $"backend --port {port - 1}");

            Assert.Equal(1, second.WaitForExit());
            Assert.Equal(
                [$"tickroom: the file server cannot open TCP port {port}; is it taken or reserved?",
                    $"tickroom: the logs of this run are in {_logs.Path}"],
                second.Lines);
        }

        // The search covers the whole folder, so the mark counts wherever the log lies by now;
        // grep exits with 1 if it is nowhere.
        ChildProcess.Run("grep", ["-r", mark, _logs.Path]);
    }

    [Fact]
    public async Task A_host_hears_why_its_server_cannot_start_and_leaves_no_pipe()
    {
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, FreePort.Next()));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        // Pipes that are there already may belong to other tests, so only those added after this
        // point count as left behind.
        string[] before = Fifos();

        var error = await Assert.ThrowsAsync<IOException>(() => GameServerHost.StartAsync(port, TextWriter.Null));

        Assert.Contains($"cannot open UDP port {port}", error.Message);
        // Polls, so the removal of the pipes may finish a little after the exception has arrived.
        Wait.Until(() => !Fifos().Except(before).Any());
    }

    [Fact]
    public async Task A_server_exits_in_good_order_when_its_host_goes_away()
    {
        using var pipes = new HostPipes();
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // read and write for the owner, so any bit for the group or others fails.
        if (!OperatingSystem.IsWindows())
        {
            UnixFileMode mode = File.GetUnixFileMode(Pipe.FifoPath(pipes.ToGameName));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }

        using ChildProcess server = Start(
            "Server", $"--port {FreePort.Next()} --read-pipe {pipes.ToGameName} --write-pipe {pipes.FromGameName}");
        Assert.True(await pipes.ConnectAsync(server.Process.WaitForExitAsync()));
        // Reading the server's first message makes sure that it is up and connected before its
        // host vanishes.
        Assert.Equal((int)G2SMsgType.ProcInited, pipes.FromGame.ReadByte());

        // Closes the host's ends without sending ProcFinish, so the server has to take the loss of
        // its pipes as the signal to end. The using disposes pipes once more at the end, so
        // Dispose must bear a second call.
        pipes.Dispose();

        Assert.Equal(0, server.WaitForExit());
    }

    /// <summary>
    /// In the last case the 13 bytes from printf come on top of the 65,536 from head, so 65,549
    /// bytes pass a limit of 65,536. A null limit keeps the host's default, which the second case
    /// exceeds with its 2 MiB.
    /// </summary>
    [Theory]
    [InlineData(@"printf '\377'", null, "a report cannot be read, result UnknownMsgID")]
    [InlineData(@"printf '\005\0\0\0\0\0\0\0\0\0\0\040\0'; head -c 2097152 /dev/zero", null, // 2 MiB for a user
        "more than 1048576 bytes of reports wait to be read")]
    [InlineData(@"printf '\005\0\0\0\0\0\0\0\0\0\0\001\0'; head -c 65536 /dev/zero", 65536, // 64 KiB for a user
        "more than 65536 bytes of reports wait to be read")]
    public async Task A_host_that_cannot_read_the_reports_says_why_refuses_at_once_and_finishes_the_server(
        string reports, int? maxReportBytes, string reason)
    {
        using var log = new LogCapture();
        await using GameServerHost host = await StartFake(reports);
        // The limit is set in time, because the script sends its reports only after the request to
        // delete a user, which comes next.
        host.MaxReportBytes = maxReportBytes ?? host.MaxReportBytes;

        // The request waiting for its answer fails as soon as the reports do, and so does every later one.
        await Assert.ThrowsAsync<IOException>(() => host.DisconnectUserAsync(1).WaitAsync(Wait.Deadline));
        Assert.Contains($"GameServerHost reports failed, {reason}; ending the game server", log.Errors);
        await Assert.ThrowsAsync<IOException>(() => host.CreateGameAsync(1, 1, [], "").WaitAsync(Wait.Deadline));
        await host.Exited.WaitAsync(Wait.Deadline);
        // The script returns 0 only if it got past its writing and then read ProcFinish, so the
        // host must still send that after it has given up reading.
        Assert.Equal(0, host.Process.ExitCode);
    }

    [Theory]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(InvalidDataException))] // what a report that cannot be read throws inside the host
    public async Task A_report_handler_that_throws_is_logged_and_the_answers_still_arrive(Type thrown)
    {
        using var log = new LogCapture();
        await using GameServerHost host = await StartFake( // NotifyDelUser, then the answer UserDeleted
            @"printf '\012\001\0\0\0\0\0\0\0\006\001\0\0\0\0\0\0\0'");
        // The handler throws on the first report, NotifyDelUser. The request below completes only
        // if the host reads on to the second, UserDeleted.
        host.Reported += _ => throw (Exception)Activator.CreateInstance(thrown, "the handler failed")!;

        await host.DisconnectUserAsync(1).WaitAsync(Wait.Deadline);
        // Skips captured errors that come before the host's own, so the indexes below count from
        // its first line.
        string[] errors = [.. log.Errors.SkipWhile(line => !line.StartsWith("GameServerHost", StringComparison.Ordinal))];
        Assert.Equal("GameServerHost Reported type:NotifyDelUser error:the handler failed", errors[0]);
        Assert.StartsWith("Stack trace: ", errors[1]);
        // An InvalidDataException from a handler must not pass for an unreadable report, which
        // would end the game server.
        Assert.DoesNotContain(errors, line => line.Contains("reports failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_host_whose_server_stops_reading_refuses_at_once_and_ends_the_server_within_the_grace()
    {
        // Reads the start of a long request, says so with a report, and reads nothing more.
        const string Stuck = """
            exec 3<"$1" 4>"$2"
            printf '\001' >&4
            dd bs=1 count=1 <&3 >/dev/null 2>&1
            printf '\002\001\000' >&4
            dd bs=4096 count=16 iflag=fullblock <&3 >/dev/null 2>&1
            printf '\012\001\0\0\0\0\0\0\0' >&4
            exec sleep 60
            """;
        // The script reads 64 KiB of a request that is over 256 KiB, more than a Linux pipe's
        // usual 64 KiB buffer can make up for, so the host's write blocks. With exec, sleep takes
        // over the shell's process and its open pipes: the write does not fail for want of a
        // reader, and ProcFinish goes unread. No using here, since the test disposes the host
        // itself.
        GameServerHost host = await GameServerHost.StartAsync(
            FreePort.Next(),
            pipes => new ChildProcess(
                "sh", ["-c", Stuck, "sh", Pipe.FifoPath(pipes.ToGameName), Pipe.FifoPath(pipes.FromGameName)]));
        var reading = new TaskCompletionSource();
        host.Reported += _ => reading.TrySetResult();
        // Runs on a pool thread because the write may block its caller. The report awaited next
        // proves that the write has begun and is stuck.
        Task stuck = Task.Run(() => host.AddUsersAsync(new PipeMsg.UserInfo(1, 1, "", new string('x', 256 * 1024), "", "")));
        await reading.Task.WaitAsync(Wait.Deadline);

        // Neither the start of the ending nor a request after it waits for the write that holds the pipe.
        var began = System.Diagnostics.Stopwatch.StartNew();
        Task ending = host.DisposeAsync().AsTask();
        await Assert.ThrowsAsync<IOException>(() => host.CreateGameAsync(1, 1, [], ""));
        // Times only the start of the ending and the refusal, not the ending itself, which is
        // awaited below.
        Assert.True(began.Elapsed < TimeSpan.FromSeconds(4), $"{began.Elapsed}");

        await ending.WaitAsync(Wait.Deadline);
        // The blocked request must fail rather than hang once the server has been ended.
        await Assert.ThrowsAsync<IOException>(() => stuck.WaitAsync(Wait.Deadline));
        Assert.True(host.Process.HasExited);
    }

    /// <summary>
    /// After the -c text, "sh" fills $0, the two pipes are $1 and $2, and the reports are $3, which
    /// the script evaluates. The script has no use for the port.
    /// </summary>
    private static Task<GameServerHost> StartFake(string reports) => GameServerHost.StartAsync(
        FreePort.Next(),
        pipes => new ChildProcess(
            "sh", ["-c", ServerThatReports, "sh", Pipe.FifoPath(pipes.ToGameName), Pipe.FifoPath(pipes.FromGameName),
                reports]));

    /// <summary>
    /// Linux lists a child under the thread that started it, so the lists of all threads are
    /// joined. Each list ends with a space, hence the removal of empty entries.
    /// </summary>
    private static int[] ChildrenOf(int processID) =>
    [
        .. Directory.GetDirectories($"/proc/{processID}/task")
            .SelectMany(task => File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(int.Parse),
    ];

    /// <summary>
    /// The dash after the ID keeps process 12 from matching the folders of process 123.
    /// </summary>
    private static string[] FilesFoldersOf(int processID) =>
        Directory.GetDirectories(Path.GetTempPath(), $"tickroom-files-{processID}-*");

    private static string[] Fifos() => Directory.GetFiles(Pipe.FifoPath(""), "tickroom-*-game");

    private (string, string?)[] LogsHere => [("TICKROOM_LOG_DIR", _logs.Path)];

    public void Dispose() => _logs.Dispose();

    private RunLog OpenLog(string name) => new(_logs.Path, name, TimeProvider.System);

    /// <summary>
    /// Splits at each single space, so an argument that holds a space cannot be passed this way.
    /// </summary>
    private ChildProcess Start(string program, string arguments) =>
        ChildProcess.StartProject($"Tickroom.Sample.{program}", arguments.Split(' '), LogsHere);
}
