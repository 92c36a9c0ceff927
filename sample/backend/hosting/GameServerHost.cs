using System.Collections.Concurrent;
using System.Diagnostics;
using Tickroom.Core;
using Tickroom.Game;
using Debug = Tickroom.Core.Debug;

namespace Tickroom.Sample.Backend;

/// <summary>
/// The hosting process's side of one game server: starts it as a child and drives it over its pipes. Any thread may
/// call it. A request that the server does not answer fails with an <see cref="IOException"/>.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>
    /// 32 MiB for each heap to fill between two garbage collections. The runtime takes this from the environment only,
    /// and by itself may collect many times a second under load.
    /// </summary>
    public static readonly (string Name, string Value) YoungHeapSize = ("DOTNET_GCgen0size", "0x2000000");

    private const int MaxReportBytes = 1 << 20;

    // No user has this ID.
    private const ulong Nobody = 0;

    private static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(60);

    private readonly HostPipes _pipes = new();
    private readonly ChildProcess _server;

    // The server answers in the order asked, so a write and its place in this queue are made under one lock.
    private readonly Lock _lock = new();
    private readonly ConcurrentQueue<Question> _asked = new();
    private volatile bool _linkClosed;

    private GameServerHost(int port, TextWriter log)
    {
        Port = port;
        _server = ChildProcess.StartProject(
            "Tickroom.Sample.Server",
            ["--port", $"{port}", "--address", "127.0.0.1",
                "--read-pipe", _pipes.ToGameName, "--write-pipe", _pipes.FromGameName],
            [YoungHeapSize],
            log);
        Exited = Process.WaitForExitAsync();
    }

    /// <summary>What the server says without being asked. It is raised in order, on the thread that reads.</summary>
    public event Action<PipeReport>? Reported;

    /// <summary>The server's UDP port, on loopback.</summary>
    public int Port { get; }

    public Process Process => _server.Process;

    public Task Exited { get; }

    /// <param name="log">Takes the server's log, from several threads.</param>
    /// <exception cref="IOException">The server has exited at once; the message is its reason.</exception>
    public static async Task<GameServerHost> StartAsync(int port, TextWriter log)
    {
        var host = new GameServerHost(port, log);
        try
        {
            if (!await host._pipes.ConnectAsync(host.Exited))
            {
                throw host._server.LastError is { } line ? new IOException(line.Replace("tickroom: ", "")) : Gone();
            }

            new Thread(host.ReadReports) { IsBackground = true, Name = "Game server reports" }.Start();
            await host.AskAsync(new(S2GMsgType.ProcStart), report => report.MsgType == G2SMsgType.ProcStarted);
            return host;
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
    }

    public async Task<GSErrCode> CreateGameAsync(byte gameMode, uint roomID, ulong[] users, string paramString)
    {
        PipeReport answer = await AskAsync(
            new PipeMsg(S2GMsgType.CreateGame, new PipeMsg.NewGame(gameMode, roomID, users, paramString)),
            report => report.MsgType == G2SMsgType.GameCreated && report.RoomID == roomID);
        return answer.Result;
    }

    /// <summary>Completes once the server would let these users log in.</summary>
    public async Task AddUsersAsync(params IEnumerable<PipeMsg.UserInfo> users)
    {
        foreach (PipeMsg.UserInfo user in users)
        {
            Write(new PipeMsg(S2GMsgType.GameAddUser, user));
        }

        // Adding has no answer, but messages are handled in order: any later answer stands for it.
        await DisconnectUserAsync(Nobody);
    }

    /// <summary>Lets a user back into its room. The empty texts are what makes it a reconnect.</summary>
    public Task ReconnectUserAsync(ulong userID, uint roomID, string token) =>
        AddUsersAsync(new PipeMsg.UserInfo(userID, roomID, Name: "", ParamString: "", UserString: "", token));

    /// <summary>The user keeps its place in its room, but is sent nothing more.</summary>
    public Task DisconnectUserAsync(ulong userID) => AskAsync(
        new PipeMsg(S2GMsgType.GameDelUser, userID),
        report => report.MsgType == G2SMsgType.UserDeleted && report.UserID == userID);

    public async ValueTask DisposeAsync()
    {
        try
        {
            Write(new PipeMsg(S2GMsgType.ProcFinish));
            await Exited.WaitAsync(ExitGrace);
        }
        catch (Exception e) when (e is IOException or TimeoutException)
        {
            Process.Kill();
            await Exited;
        }

        _pipes.Dispose();
    }

    private async Task<PipeReport> AskAsync(PipeMsg request, Predicate<PipeReport> isAnswer)
    {
        var answer = new TaskCompletionSource<PipeReport>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            _asked.Enqueue(new Question(isAnswer, answer));
            Write(request);
        }

        try
        {
            return await answer.Task.WaitAsync(AnswerLimit);
        }
        catch (TimeoutException)
        {
            throw Unanswered();
        }
    }

    private void Write(PipeMsg message)
    {
        lock (_lock)
        {
            if (_linkClosed)
            {
                throw Gone();
            }

            _pipes.ToGame.Write(PipeCodec.Encode(message));
        }
    }

    private static IOException Gone() => new("the game server has exited");

    private static IOException Unanswered() => new("the game server has not answered; see its log");

    private static PipeReport? TakeReport(ReceiveBuffer received)
    {
        PipeCodec.TryParseReport(received.Data, received.Start, received.End, out int length, out PipeReport? report);
        received.Consume(length);
        return report;
    }

    private void ReadReports()
    {
        var received = new ReceiveBuffer(MaxReportBytes);
        var chunk = new byte[16384];
        try
        {
            int count;
            while ((count = _pipes.FromGame.Read(chunk)) > 0 && received.TryAppend(chunk.AsSpan(0, count)))
            {
                while (TakeReport(received) is { } report)
                {
                    Dispatch(report);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Debug.Log($"GameServerHost link closed: {e.Message}");
        }

        _linkClosed = true;
        while (_asked.TryDequeue(out Question? unanswered))
        {
            unanswered.Answer.SetException(Gone());
        }
    }

    private void Dispatch(PipeReport report)
    {
        if (report.MsgType is not (G2SMsgType.ProcStarted or G2SMsgType.GameCreated or G2SMsgType.UserDeleted))
        {
            Reported?.Invoke(report);
            return;
        }

        while (_asked.TryDequeue(out Question? asked))
        {
            if (asked.IsAnswer(report))
            {
                asked.Answer.SetResult(report);
                return;
            }

            // A call that throws in the game is passed over without an answer.
            asked.Answer.SetException(Unanswered());
        }
    }

    private sealed record Question(Predicate<PipeReport> IsAnswer, TaskCompletionSource<PipeReport> Answer);
}
