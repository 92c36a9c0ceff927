using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tickroom.Game;
using Tickroom.Sample.Backend;

namespace Tickroom.Sample.Tests;

/// <summary>The two programs as their callers see them: exit codes, last lines, and what is left behind.</summary>
public sealed class ProgramTests
{
    [Fact]
    public async Task A_match_of_bots_runs_from_the_login_to_the_end_of_the_room()
    {
        (int exitCode, string output) = await Run("Backend", "match --players 8 --seconds 3");

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"Every bot played all \d+ frames", output);
    }

    [Theory]
    [InlineData("Backend", "match --players 9", 1, "--players takes a number from 1 to 8")]
    [InlineData("Server", "--port 0", 2, "usage: server --port N")]
    [InlineData("Server", "--port FREE --read-pipe absent-1 --write-pipe absent-2", 1, "cannot open the pipes")]
    public async Task A_bad_start_gets_a_clear_line(string program, string arguments, int exitCode, string line)
    {
        (int actualCode, string output) = await Run(program, arguments.Replace("FREE", $"{FreePort.Next()}"));

        Assert.Equal(exitCode, actualCode);
        Assert.Contains(line, output);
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

        Task<(int ExitCode, string Output)> server = Run(
            "Server", $"--port {FreePort.Next()} --read-pipe {pipes.ToGameName} --write-pipe {pipes.FromGameName}");
        Assert.True(await pipes.ConnectAsync(server));
        Assert.Equal((int)G2SMsgType.ProcInited, pipes.FromGame.ReadByte());

        pipes.Dispose();

        Assert.Equal(0, (await server).ExitCode);
    }

    private static string[] Fifos() => Directory.GetFiles(Pipe.FifoPath(""), "tickroom-*-game");

    private static async Task<(int ExitCode, string Output)> Run(string program, string arguments)
    {
        var lines = new ConcurrentQueue<string>();
        string assembly = Path.Combine(AppContext.BaseDirectory, $"Tickroom.Sample.{program}.dll");
        using Process process = DotnetProgram.Start(assembly, arguments.Split(' '), lines.Enqueue, lines.Enqueue);
        try
        {
            await process.WaitForExitAsync().WaitAsync(3 * Wait.Deadline);
            return (process.ExitCode, string.Join('\n', lines));
        }
        finally
        {
            process.Kill();
        }
    }
}
