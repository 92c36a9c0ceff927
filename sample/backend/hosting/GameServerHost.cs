using System.Collections.Concurrent;
using System.Diagnostics;
using Tickroom.Core;
using Tickroom.Game;
using Debug = Tickroom.Core.Debug;

namespace Tickroom.Sample.Backend;

/// <summary>
/// The hosting process's side of one game server: starts it as a child and drives it over its pipes. Any thread may
/// call it. A request that the server does not answer fails with an <see cref="IOException"/>. Reports that cannot be
/// read are logged and end the server, and every request from then on fails at once.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>
    /// 16 MiB for each heap to fill between two garbage collections, as much as the server's own runtime options let
    /// the budget grow to. The runtime takes this from the environment only, and by itself may collect many times a
    /// second under load.
    /// </summary>
    public static readonly (string Name, string Value) YoungHeapSize = ("DOTNET_GCgen0size", "0x1000000");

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
    private volatile int _maxReportBytes = 1 << 20;
    private Task? _ending;

    private GameServerHost(int port, Func<HostPipes, ChildProcess> startServer)
    {
        Port = port;
        _server = startServer(_pipes);
        Exited = Process.WaitForExitAsync();
    }

    /// <summary>
    /// What the server says without being asked. It is raised in order, on the thread that reads; what a handler throws
    /// is logged, and the reading goes on.
    /// </summary>
    public event Action<PipeReport>? Reported;

    /// <summary>The server's UDP port, on loopback.</summary>
    public int Port { get; }

    public Process Process => _server.Process;

    public Task Exited { get; }

    /// <summary>
    /// The most bytes of reports that may wait to be read whole, 1 MiB unless set. More end the server. A change holds
    /// from the next read.
    /// </summary>
    public int MaxReportBytes
    {
        get => _maxReportBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxReportBytes = value;
        }
    }

    /// <param name="log">Takes the server's log, from several threads.</param>
    /// <exception cref="IOException">The server has exited at once; the message is its reason.</exception>
    public static Task<GameServerHost> StartAsync(int port, TextWriter log) => StartAsync(
        port,
        pipes => ChildProcess.StartProject(
            "Tickroom.Sample.Server",
            ["--port", $"{port}", "--address", "127.0.0.1",
                "--read-pipe", pipes.ToGameName, "--write-pipe", pipes.FromGameName],
            [YoungHeapSize],
            log));

    /// <param name="startServer">Starts a program that opens the pipes as the game server does.</param>
    internal static async Task<GameServerHost> StartAsync(int port, Func<HostPipes, ChildProcess> startServer)
    {
        var host = new GameServerHost(port, startServer);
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
        await EndServerAsync();
        _pipes.Dispose();
    }

    private async Task<PipeReport> AskAsync(PipeMsg request, Predicate<PipeReport> isAnswer)
    {
        var answer = new TaskCompletionSource<PipeReport>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            // Refused before it is queued: nothing would ever take a question out again.
            if (_linkClosed)
            {
                throw Gone();
            }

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

    /// <summary>Asks the server to finish, once, and kills it if it has not exited after the grace.</summary>
    private Task EndServerAsync()
    {
        lock (_lock)
        {
            return _ending ??= FinishAsync();
        }

        async Task FinishAsync()
        {
            try
            {
                lock (_lock)
                {
                    // Also after the reports have failed: the pipe to the server is still good.
                    _pipes.ToGame.Write(PipeCodec.Encode(new PipeMsg(S2GMsgType.ProcFinish)));
                }

                await Exited.WaitAsync(ExitGrace);
            }
            catch (Exception e) when (e is IOException or TimeoutException or ObjectDisposedException)
            {
                // With its children, which would keep its output open, and so its exit unseen.
                Process.Kill(entireProcessTree: true);
                await Exited;
            }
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

    /// <returns>Null while the next report is incomplete.</returns>
    /// <exception cref="InvalidDataException">The next report cannot be read.</exception>
    private static PipeReport? TakeReport(ReceiveBuffer received)
    {
        ErrorCode result = PipeCodec.TryParseReport(
            received.Data, received.Start, received.End, out int length, out PipeReport? report);
        if (result is not (ErrorCode.Success or ErrorCode.ReadBeyondBuffer))
        {
            throw new InvalidDataException($"a report cannot be read, result {result}");
        }

        received.Consume(length);
        return report;
    }

    private void ReadReports()
    {
        var received = new ReceiveBuffer(_maxReportBytes);
        var chunk = new byte[16384];
        try
        {
            int count;
            while ((count = _pipes.FromGame.Read(chunk)) > 0)
            {
                // Taken over on this thread, which alone touches the buffer.
                received.MaxBytes = _maxReportBytes;
                if (!received.TryAppend(chunk.AsSpan(0, count)))
                {
                    throw new InvalidDataException($"more than {received.MaxBytes} bytes of reports wait to be read");
                }

                while (TakeReport(received) is { } report)
                {
                    Dispatch(report);
                }
            }
        }
        catch (InvalidDataException e)
        {
            // Reports carry no length, so none after this one can be found: the server's reports are lost for good.
            Debug.LogError($"GameServerHost reports failed, {e.Message}; ending the game server");
            CloseLink();

            // Not on this thread, which must drain meanwhile: the server may be blocked on a report it is writing.
            _ = Task.Run(EndServerAsync);
            Drain();
            return;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Debug.Log($"GameServerHost link closed: {e.Message}");
        }

        CloseLink();
    }

    // Marked before the questions are failed, so that no later one waits for an answer.
    private void CloseLink()
    {
        _linkClosed = true;

        // Between the mark and the look at the queue, as the asker puts its question in before its look at the mark.
        Interlocked.MemoryBarrier();
        while (_asked.TryDequeue(out Question? unanswered))
        {
            unanswered.Answer.SetException(Gone());
        }
    }

    // A server that cannot write its reports cannot finish either.
    private void Drain()
    {
        var chunk = new byte[16384];
        try
        {
            while (_pipes.FromGame.Read(chunk) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The pipe is closed: there is nothing left to drain.
        }
    }

    private void Dispatch(PipeReport report)
    {
        if (report.MsgType is not (G2SMsgType.ProcStarted or G2SMsgType.GameCreated or G2SMsgType.UserDeleted))
        {
            Report(report);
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

    // A handler's fault is its own: the reports and answers after it still arrive.
    private void Report(PipeReport report)
    {
        try
        {
            Reported?.Invoke(report);
        }
        catch (Exception e)
        {
            CaughtException.Log($"GameServerHost Reported type:{report.MsgType} error:", e);
        }
    }

    private sealed record Question(Predicate<PipeReport> IsAnswer, TaskCompletionSource<PipeReport> Answer);
}
