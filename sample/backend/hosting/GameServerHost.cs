using System.Collections.Concurrent;
using System.Diagnostics;
using Tickroom.Game;

namespace Tickroom.Sample.Backend;

/// <summary>
/// The hosting process's side of one game server: starts it as a child and drives it over its pipes. Any thread may
/// call it. A request that the server does not answer fails with an <see cref="IOException"/>. Reports that cannot be
/// read are logged and end the server, and every request from then on fails at once.
/// </summary>
public sealed partial class GameServerHost : IAsyncDisposable
{
    /// <summary>
    /// 16 MiB for each heap to fill between two garbage collections, as much as the server's own runtime options let
    /// the budget grow to. The runtime takes this from the environment only, and by itself may collect many times a
    /// second under load.
    /// </summary>
    public static readonly (string Name, string Value) YoungHeapSize = ("DOTNET_GCgen0size", "0x1000000");

    /// <summary>The game server's project, which is built beside the backend's.</summary>
    public const string ServerProject = "Tickroom.Sample.Server";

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
    private Lazy<Task>? _ending;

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
            ServerProject,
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

        // Before the lock too, which a write to a server that has stopped reading may hold.
        if (_linkClosed)
        {
            throw Gone();
        }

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

    /// <summary>
    /// Asks the server to finish, once, and kills it if it has not exited after the grace. From the start of it, every
    /// request fails at once, also while the pipe to the server is full.
    /// </summary>
    private Task EndServerAsync()
    {
        var ending = new Lazy<Task>(FinishAsync);
        Interlocked.CompareExchange(ref _ending, ending, null);
        return _ending.Value;

        async Task FinishAsync()
        {
            _linkClosed = true;
            try
            {
                // Off the lock's owner and with a bound, since a server that stops reading blocks the write that holds
                // the lock, and would block this one for ever.
                Task finishing = Task.WhenAll(Task.Run(WriteFinish), Exited);

                // Looked at however late it fails, since the wait below may give up on it first.
                _ = finishing.ContinueWith(
                    static task => _ = task.Exception,
                    CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
                await finishing.WaitAsync(ExitGrace);
            }
            catch (Exception e) when (e is IOException or TimeoutException or ObjectDisposedException)
            {
                // With its children, which would keep its output open, and so its exit unseen.
                Process.Kill(entireProcessTree: true);
                await Exited;
            }
        }
    }

    // Also after the reports have failed: the pipe to the server is still good.
    private void WriteFinish()
    {
        if (!_lock.TryEnter(ExitGrace))
        {
            throw new TimeoutException("a write to the game server is stuck");
        }

        try
        {
            _pipes.ToGame.Write(PipeCodec.Encode(new PipeMsg(S2GMsgType.ProcFinish)));
        }
        finally
        {
            _lock.Exit();
        }
    }

    private void Write(PipeMsg message)
    {
        if (_linkClosed)
        {
            throw Gone();
        }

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

    private sealed record Question(Predicate<PipeReport> IsAnswer, TaskCompletionSource<PipeReport> Answer);
}
