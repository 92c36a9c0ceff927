using System.Net;
using System.Net.Sockets;
using Tickroom.Game;
using Tickroom.Sample.Backend;

namespace Tickroom.Sample.Tests;

/// <summary>The two programs as their callers see them: exit codes, last lines, and what is left behind.</summary>
public sealed class ProgramTests
{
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

        Assert.True(match.WaitForExit(3 * Wait.Deadline) == 0, match.ToString());
        Assert.Matches(@"Every bot played all \d+ frames", match.Lines[^1]);
    }

    [Theory]
    [InlineData("Backend", "match --players 9", 1, "--players takes a number from 1 to 8")]
    [InlineData("Server", "--port 0", 2, "usage: server --port N")]
    [InlineData("Server", "--port FREE --read-pipe absent-1 --write-pipe absent-2", 1, "cannot open the pipes")]
    public void A_bad_start_gets_a_clear_line(string program, string arguments, int exitCode, string line)
    {
        using ChildProcess child = Start(program, arguments.Replace("FREE", $"{FreePort.Next()}"));

        Assert.Equal(exitCode, child.WaitForExit());
        Assert.Contains(line, child.LastError);
    }

    [Fact]
    public void A_second_backend_says_that_the_port_is_taken_and_leaves_the_log_of_the_first_alone()
    {
        using var taken = new TcpListener(IPAddress.Loopback, FreePort.Next());
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string mark = $"{Guid.NewGuid()}";
        using (TextWriter log = Artifacts.OpenLog("backend"))
        {
            log.WriteLine(mark);
            using ChildProcess second = Start("Backend", $"backend --port {port - 1}");

            Assert.Equal(1, second.WaitForExit());
            Assert.Contains($"cannot open TCP port {port}", Assert.Single(second.Lines));
        }

        ChildProcess.Run("grep", ["-r", mark, Artifacts.LogFolder]);
    }

    [Fact]
    public async Task A_host_hears_why_its_server_cannot_start_and_leaves_no_pipe()
    {
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, FreePort.Next()));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        string[] before = Fifos();

        var error = await Assert.ThrowsAsync<IOException>(() => GameServerHost.StartAsync(port, TextWriter.Null));

        Assert.Contains($"cannot open UDP port {port}", error.Message);
        Wait.Until(() => !Fifos().Except(before).Any());
    }

    [Fact]
    public async Task A_server_exits_in_good_order_when_its_host_goes_away()
    {
        using var pipes = new HostPipes();
        if (!OperatingSystem.IsWindows())
        {
            UnixFileMode mode = File.GetUnixFileMode(Pipe.FifoPath(pipes.ToGameName));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }

        using ChildProcess server = Start(
            "Server", $"--port {FreePort.Next()} --read-pipe {pipes.ToGameName} --write-pipe {pipes.FromGameName}");
        Assert.True(await pipes.ConnectAsync(server.Process.WaitForExitAsync()));
        Assert.Equal((int)G2SMsgType.ProcInited, pipes.FromGame.ReadByte());

        pipes.Dispose();

        Assert.Equal(0, server.WaitForExit());
    }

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
        host.MaxReportBytes = maxReportBytes ?? host.MaxReportBytes;

        // The request waiting for its answer fails as soon as the reports do, and so does every later one.
        await Assert.ThrowsAsync<IOException>(() => host.DisconnectUserAsync(1).WaitAsync(Wait.Deadline));
        Assert.Contains($"GameServerHost reports failed, {reason}; ending the game server", log.Errors);
        await Assert.ThrowsAsync<IOException>(() => host.CreateGameAsync(1, 1, [], "").WaitAsync(Wait.Deadline));
        await host.Exited.WaitAsync(Wait.Deadline);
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
        host.Reported += _ => throw (Exception)Activator.CreateInstance(thrown, "the handler failed")!;

        await host.DisconnectUserAsync(1).WaitAsync(Wait.Deadline);
        string[] errors = [.. log.Errors.SkipWhile(line => !line.StartsWith("GameServerHost", StringComparison.Ordinal))];
        Assert.Equal("GameServerHost Reported type:NotifyDelUser error:the handler failed", errors[0]);
        Assert.StartsWith("Stack trace: ", errors[1]);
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
        GameServerHost host = await GameServerHost.StartAsync(
            FreePort.Next(),
            pipes => new ChildProcess(
                "sh", ["-c", Stuck, "sh", Pipe.FifoPath(pipes.ToGameName), Pipe.FifoPath(pipes.FromGameName)]));
        var reading = new TaskCompletionSource();
        host.Reported += _ => reading.TrySetResult();
        Task stuck = Task.Run(() => host.AddUsersAsync(new PipeMsg.UserInfo(1, 1, "", new string('x', 256 * 1024), "", "")));
        await reading.Task.WaitAsync(Wait.Deadline);

        // Neither the start of the ending nor a request after it waits for the write that holds the pipe.
        var began = System.Diagnostics.Stopwatch.StartNew();
        Task ending = host.DisposeAsync().AsTask();
        await Assert.ThrowsAsync<IOException>(() => host.CreateGameAsync(1, 1, [], ""));
        Assert.True(began.Elapsed < TimeSpan.FromSeconds(4), $"{began.Elapsed}");

        await ending.WaitAsync(Wait.Deadline);
        await Assert.ThrowsAsync<IOException>(() => stuck.WaitAsync(Wait.Deadline));
        Assert.True(host.Process.HasExited);
    }

    private static Task<GameServerHost> StartFake(string reports) => GameServerHost.StartAsync(
        FreePort.Next(),
        pipes => new ChildProcess(
            "sh", ["-c", ServerThatReports, "sh", Pipe.FifoPath(pipes.ToGameName), Pipe.FifoPath(pipes.FromGameName),
                reports]));

    private static string[] Fifos() => Directory.GetFiles(Pipe.FifoPath(""), "tickroom-*-game");

    private static ChildProcess Start(string program, string arguments) =>
        ChildProcess.StartProject($"Tickroom.Sample.{program}", arguments.Split(' '));
}
