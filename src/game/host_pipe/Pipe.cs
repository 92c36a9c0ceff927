using System.IO.Pipes;
using Tickroom.Core;

namespace Tickroom.Game;

/// <summary>
/// The game server's end of the two one-way pipes that its hosting process has made. A program awaits
/// <see cref="Init"/>, gives up unless <see cref="IsPipeInit"/>, starts <see cref="ProcessReadRoutine"/> and lives as
/// long as <see cref="ProcessMsgRoutine"/>. A link is not reopened, and none of its threads keeps the process alive.
/// </summary>
public partial class Pipe : IPipe
{
    private const int ConnectTimeoutMs = 30000;

    private readonly Lock _pipeWriteLock = new();
    private Task _lastWrite = Task.CompletedTask;

    private Stream? pipeRead;
    private Stream? pipeWrite;
    private IPipeGame? _pipeGame;
    private volatile bool _pipeInit;
    private volatile bool _wantExit;

    /// <summary>The process's link, or null while it has none; a game then skips its reports.</summary>
    public static IPipe? Inst { get; set; }

    /// <summary>Installs another implementation as the process's link.</summary>
    public static void SInit(IPipe? p) => Inst = p;

    /// <summary>Where the host must make the FIFO of a pipe name, on every platform but Windows.</summary>
    public static string FifoPath(string pipeName) => "/tmp/" + pipeName;

    public bool IsPipeInit() => _pipeInit;

    public async Task Init(IPipeGame game, string readPipeName, string writePipeName)
    {
        Inst = this;
        _pipeGame = game;
        Debug.Log($"Pipe: Init: readPipeName {readPipeName}, writePipeName {writePipeName}");
        try
        {
            pipeRead = await ConnectReaderAsync(readPipeName, ConnectTimeoutMs).ConfigureAwait(false);
            pipeWrite = await ConnectWriterAsync(writePipeName, ConnectTimeoutMs).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogError("Pipe: Init: failed, " + e.Message);
            ClosePipes();
            return;
        }

        _pipeInit = true;
        _wantExit = false;
        await Send(new(G2SMsgType.ProcInited)).ConfigureAwait(false);
    }

    public void Finish() => _wantExit = true;

    /// <summary>Opens a pipe for reading. A FIFO has no time-out: it opens when the host opens its end.</summary>
    public Task<Stream> ConnectReaderAsync(string pipeName, int timeoutMs, CancellationToken ct = default) =>
        OnOwnThread(() => Open(pipeName, FileAccess.Read, timeoutMs));

    /// <summary>Opens a pipe for writing. A FIFO has no time-out: it opens when the host opens its end.</summary>
    public Task<Stream> ConnectWriterAsync(string pipeName, int timeoutMs, CancellationToken ct = default) =>
        OnOwnThread(() => Open(pipeName, FileAccess.Write, timeoutMs));

    public Task NotifyDelUser(ulong userid) => Send(new(G2SMsgType.NotifyDelUser) { UserID = userid });

    public Task NotifyReservePeerUserReady(ulong userid) =>
        Send(new(G2SMsgType.ReservePeerUserReady) { UserID = userid });

    public Task NotifyGameFinished(uint roomid) => Send(new(G2SMsgType.GameFinished) { RoomID = roomid });

    public Task SendUserMsg(ulong userid, byte[] msg) => Send(new(G2SMsgType.UserMsg) { UserID = userid, Msg = msg });

    public Task BroadcastUserMsg(ulong[] userids, byte[]? msg)
    {
        if (msg is null)
        {
            Debug.LogError("Pipe BroadcastUserMsg: msg is null");
            return Task.CompletedTask;
        }

        return Send(new(G2SMsgType.BroadcastUserMsg) { Users = userids, Msg = msg });
    }

    /// <summary>Writes and flushes one whole message, after every write requested before it.</summary>
    public Task WriteAsync(byte[] buffer)
    {
        lock (_pipeWriteLock)
        {
            // A continuation keeps the order, which a semaphore does not promise, and leaves a failure of the write
            // before it unobserved, so that a report nobody waits for still reaches the log.
            return _lastWrite = _lastWrite.ContinueWith(_ => WriteNow(buffer), TaskScheduler.Default);
        }
    }

    /// <summary><see cref="WriteAsync"/>, blocking the caller.</summary>
    public void Write(byte[] buffer) => WriteAsync(buffer).GetAwaiter().GetResult();

    /// <summary>For what blocks without limit, and so must take neither the caller's thread nor the pool's.</summary>
    private static Task<T> OnOwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static Stream Open(string pipeName, FileAccess access, int timeoutMs)
    {
        if (!OperatingSystem.IsWindows())
        {
            return new FileStream(FifoPath(pipeName), FileMode.Open, access, FileShare.ReadWrite, bufferSize: 0);
        }

        var pipe = new NamedPipeClientStream(
            ".", pipeName, PipeDirection.InOut, PipeOptions.WriteThrough | PipeOptions.Asynchronous);
        pipe.Connect(timeoutMs);
        return pipe;
    }

    // Async so that a message which cannot be encoded fails the task instead of throwing at the caller.
    private async Task Send(PipeReport report) => await WriteAsync(PipeCodec.Encode(report)).ConfigureAwait(false);

    private void WriteNow(byte[] buffer)
    {
        Stream pipe = pipeWrite ?? throw new InvalidOperationException("the write pipe is not open");
        pipe.Write(buffer, 0, buffer.Length);
        pipe.Flush();
    }

    private void ClosePipes()
    {
        pipeRead?.Dispose();
        pipeWrite?.Dispose();
    }
}
