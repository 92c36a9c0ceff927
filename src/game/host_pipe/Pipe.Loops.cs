using System.Collections.Concurrent;
using Tickroom.Core;

namespace Tickroom.Game;

public partial class Pipe
{
    private const int ReadBytes = 262144;
    private const int IdleSleepMs = 1;

    private readonly ConcurrentQueue<byte[]> _msgQueue = new();
    private readonly ReceiveBuffer _received = new(maxBytes: 256 << 20, idleCapacity: ReadBytes);
    private volatile bool _pipeStopped;

    /// <summary>The most unparsed bytes that may wait, 256 MiB unless set. More end the message loop.</summary>
    public int MaxReceiveBytes
    {
        get => _received.MaxBytes;
        set => _received.MaxBytes = value;
    }

    private IPipeGame HostedGame => _pipeGame ?? throw new InvalidOperationException("the link hosts no game");

    /// <summary>Parses the host's message between the two positions; the buffer is not changed.</summary>
    /// <returns><see cref="ErrorCode.ReadBeyondBuffer"/> while the message is incomplete.</returns>
    public static ErrorCode TryParseMsg(
        byte[] buffer, int bufWritePos, int bufReadPos, out int msgLen, out PipeMsg? msg) =>
        PipeCodec.TryParseMsg(buffer, bufReadPos, bufWritePos, out msgLen, out msg);

    /// <summary>
    /// Starts the read loop on a thread of its own. It ends on <see cref="Finish"/>, on a read error or when the host
    /// closes its end; it then closes both pipes, which also ends the message loop.
    /// </summary>
    public Task ProcessReadRoutine() =>
        Task.Factory.StartNew(RunReadLoop, default, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Starts the message loop on a thread of its own, which makes every call into the game. It waits on that thread
    /// for each answer to be written, instead of going on on the thread that finished the write, so that all game code
    /// runs on this one thread.
    /// </summary>
    /// <returns>
    /// When the loop ends: true after the host finished the process or went away, false after a logged failure.
    /// </returns>
    public Task<bool> ProcessMsgRoutine() => OnOwnThread(RunMessageLoop);

    /// <summary>Makes the game call that a message asks for and writes its answer.</summary>
    /// <returns>True when the message was <see cref="S2GMsgType.ProcFinish"/>.</returns>
    public async Task<bool> ProcessMsg(PipeMsg msg)
    {
        if (CallGame(msg) is { } answer)
        {
            await Send(answer).ConfigureAwait(false);
        }

        return msg.MsgType == S2GMsgType.ProcFinish;
    }

    private static void LogFailure(string what, Exception e)
    {
        Debug.LogError($"{what}, {e.Message}");
        Debug.LogError("call stack: " + e.StackTrace);
    }

    private void RunReadLoop()
    {
        Debug.Log("Pipe ProcessReadRoutine: start");
        try
        {
            Debug.Log(QueueChunks() ? "Pipe ProcessReadRoutine: want exit" : "Pipe ProcessReadRoutine: read failed");
        }
        catch (Exception e)
        {
            LogFailure("Pipe ProcessReadRoutine: read failed", e);
        }

        ClosePipes();
        _pipeStopped = true;
        Debug.Log("Pipe ProcessReadRoutine: end");
    }

    /// <returns>True when asked to end, false when the host closed its end.</returns>
    private bool QueueChunks()
    {
        var buffer = new byte[ReadBytes];
        while (!_wantExit)
        {
            int count = (pipeRead ?? throw new InvalidOperationException("the read pipe is not open")).Read(buffer);
            if (count == 0)
            {
                return false;
            }

            _msgQueue.Enqueue(buffer[..count]);
        }

        return true;
    }

    private bool RunMessageLoop()
    {
        Debug.Log("Pipe ProcessMsgRoutine: start");
        bool orderly = RunPasses();
        Debug.Log("Pipe ProcessMsgRoutine: end");
        return orderly;
    }

    private bool RunPasses()
    {
        while (!_pipeStopped)
        {
            if (!TryUpdateGame())
            {
                return false;
            }

            if (!_msgQueue.TryDequeue(out byte[]? chunk))
            {
                Thread.Sleep(IdleSleepMs);
            }
            else if (!_received.TryAppend(chunk))
            {
                // Dropping the bytes is no way out here: the rest of the message would be taken for commands.
                Debug.LogError($"Pipe ProcessMsgRoutine: message exceeds {MaxReceiveBytes} bytes");
                return false;
            }
            else if (HandleReceived())
            {
                return true;
            }
        }

        Debug.Log("Pipe ProcessMsgRoutine: pipe stopped");
        return true;
    }

    private bool TryUpdateGame()
    {
        try
        {
            _pipeGame?.Update();
            return true;
        }
        catch (Exception e)
        {
            LogFailure("Pipe ProcessMsgRoutine: update game failed", e);
            return false;
        }
    }

    /// <returns>True when the last message handled finished the process.</returns>
    private bool HandleReceived()
    {
        bool finished = false;
        while (TakeMessage() is { } msg)
        {
            try
            {
                finished = ProcessMsg(msg).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                LogFailure("ProcessReadRoutine: ProcessMsg Exception", e);
            }
        }

        return finished;
    }

    private PipeMsg? TakeMessage()
    {
        ErrorCode result = TryParseMsg(_received.Data, _received.End, _received.Start, out int length, out var msg);
        if (result == ErrorCode.Success)
        {
            _received.Consume(length);
        }
        else if (result != ErrorCode.ReadBeyondBuffer)
        {
            // Messages carry no length, so the bad one cannot be skipped alone. Running matches must survive it.
            Debug.LogError($"ProcessReadRoutine: TryParseMsg failed, result {result}");
            _received.Clear();
        }

        return msg;
    }

    /// <returns>The answer that the host expects, if any.</returns>
    private PipeReport? CallGame(PipeMsg msg)
    {
        switch (msg.MsgType, msg.Msg)
        {
            case (S2GMsgType.ProcStart, _):
                Debug.Log("Pipe ProcStart: start");
                HostedGame.Start();
                return new(G2SMsgType.ProcStarted) { Result = GSErrCode.Success };
            case (S2GMsgType.ProcStop, _):
                Debug.Log("Pipe ProcStop: stop");
                HostedGame.Stop();
                return new(G2SMsgType.ProcStopped) { Result = GSErrCode.Success };
            case (S2GMsgType.CreateGame, PipeMsg.NewGame game):
                GSErrCode result = HostedGame.CreateGame(game.RoomID, game.GameMode, game.Users, game.ParamString);
                return new(G2SMsgType.GameCreated) { RoomID = game.RoomID, Result = result };
            case (S2GMsgType.GameAddUser, PipeMsg.UserInfo user):
                HostedGame.AddUser(
                    user.UserID, user.RoomID, user.Name, user.ParamString, user.UserString, user.VerifyToken, null);
                return null;
            case (S2GMsgType.GameDelUser, ulong userid):
                HostedGame.DelUser(userid);
                return new(G2SMsgType.UserDeleted) { UserID = userid };
            case (S2GMsgType.GameUserMsg, PipeMsg.UserMsg forwarded):
                HostedGame.OnUserMsg(forwarded.UserID, forwarded.Msg);
                return null;
            case (S2GMsgType.UpdateUserInfo, PipeMsg.UserInfo user):
                HostedGame.UpdateUserInfo(
                    user.UserID, user.RoomID, user.Name, user.ParamString, user.UserString, user.VerifyToken);
                return null;
            case (S2GMsgType.ProcFinish, _):
                Debug.Log("Pipe ProcFinish: finish");
                return null;
            default:
                Debug.LogError($"ProcessMsg: unknown msg id {msg.MsgType}");
                return null;
        }
    }
}
