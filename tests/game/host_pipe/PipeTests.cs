/*
 * Runs a real Pipe against two FIFOs while the test holds the host's ends. InitializeAsync makes
 * the FIFOs, connects both sides, takes in the first report and then starts the read loop and the
 * message loop. Tests write messages in hex with Send and read the answers with Expect, while the
 * recording game and the captured log show what happened inside. DisposeAsync closes the host's
 * ends first, because that is what lets loops still running come to an end.
 */
namespace Tickroom.Game.Tests;

/// <summary>The test is the hosting process, over real FIFO files.</summary>
public sealed class PipeTests : IAsyncLifetime
{
    private const string User = "0500000000000000";
    private const string UserInfo = $"{User} 0A000000 01000000 6E 01000000 70 01000000 75 01000000 74";

    /// <summary>
    /// A fresh name for each test keeps runs at the same time from meeting in one FIFO.
    /// </summary>
    private readonly string _toGameName = $"tickroom-test-{Guid.NewGuid():N}";
    private readonly string _toHostName = $"tickroom-test-{Guid.NewGuid():N}";
    private readonly LogCapture _log = new();
    private readonly RecordingPipeGame _game = new();
    private readonly Pipe _pipe = new();

    private FileStream _toGame = null!;
    private FileStream _toHost = null!;
    private Task _readLoop = null!;
    private Task<bool> _messageLoop = null!;

    public async Task InitializeAsync()
    {
        ChildProcess.Run("mkfifo", ["/tmp/" + _toGameName, "/tmp/" + _toHostName]);

        // Each open waits for the other end, so a link that opened in another order would hang here.
        Task init = _pipe.Init(_game, _toGameName, _toHostName);
        _toGame = await Open(_toGameName, FileAccess.Write);
        _toHost = await Open(_toHostName, FileAccess.Read);
        await init;
        // The report that the process is ready is read here, so tests begin with nothing waiting
        // in the FIFO.
        await Expect("01");

        // The deadline turns a loop that hangs into a failed test.
        _readLoop = _pipe.ProcessReadRoutine().WaitAsync(Wait.Deadline);
        _messageLoop = _pipe.ProcessMsgRoutine().WaitAsync(Wait.Deadline);

        // Opening a FIFO blocks its thread until the other end opens, hence the worker thread.
        // Without a buffer, a write goes straight into the FIFO.
        static Task<FileStream> Open(string name, FileAccess access) => Task
            .Run(() => new FileStream("/tmp/" + name, FileMode.Open, access, FileShare.ReadWrite, bufferSize: 0))
            .WaitAsync(Wait.Deadline);
    }

    public async Task DisposeAsync()
    {
        _toGame.Dispose();
        _toHost.Dispose();
        File.Delete(_toGame.Name);
        File.Delete(_toHost.Name);
        // The loops are awaited before the log is released, since they may still write to it while
        // they end.
        await Task.WhenAll(_readLoop, _messageLoop);
        // Pipe.Inst is static and would otherwise carry this test's pipe into the next.
        Pipe.SInit(null);
        _log.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    public async Task Every_host_message_reaches_the_game_and_gets_its_answer(int bytesPerWrite)
    {
        // The script starts the process, creates game 10 for users 5 and 6, adds and updates user
        // 5, passes on a message, deletes the user, stops and finishes.
        byte[] script = Hex.Parse(
            $"01  03 02 0A000000 02000000 {User} 0600000000000000 01000000 70  04 {UserInfo}  08 {UserInfo}"
            + $"06 {User} 02000000 ABCD  05 {User}  02  07");
        foreach (byte[] piece in script.Chunk(bytesPerWrite))
        {
            int passes = _game.Updates;
            _toGame.Write(piece);
            // Two further passes are awaited because the one under way at the write may have
            // looked for input already. The finish ends the updates, so a completed loop also ends
            // the wait.
            Wait.Until(() => _game.Updates > passes + 1 || _messageLoop.IsCompleted);
        }

        // Start, create, delete and stop are answered, in that order. The other messages get no
        // report.
        await Expect($"02 0100  07 0A000000 9BFF  06 {User}  03 0100");
        Assert.True(await _messageLoop);
        Assert.Equal(
            [
                "Start", "CreateGame 10 2 [5 6] p", "AddUser 5 10 n p u t", "UpdateUserInfo 5 10 n p u t",
                "OnUserMsg 5 AB CD", "DelUser 5", "Stop",
            ],
            _game.Calls);
        Assert.Equal(["Pipe ProcFinish: finish", "Pipe ProcessMsgRoutine: end"], _log.Logs[^2..]);
        // The read loop is still waiting on the open FIFO, because a finish message ends the
        // message loop alone.
        Assert.Equal((false, true, _pipe), (_readLoop.IsCompleted, _pipe.IsPipeInit(), Pipe.Inst));
    }

    [Fact]
    public async Task Messages_of_one_chunk_share_a_pass_and_a_finish_counts_only_as_the_last()
    {
        HashSet<int> passes = [];
        // Each call notes the number of updates so far, so a single number in the set means that
        // both calls fell into one pass.
        _game.OnCall = _ => passes.Add(_game.Updates);
        Send("01 07 02");
        await Expect("02 0100  03 0100");
        Assert.Single(passes);

        // The finish stood before another message and was passed over, so the loop must still
        // answer.
        Send("01");
        await Expect("02 0100");
    }

    [Fact]
    public async Task Each_report_goes_out_as_its_message_and_a_missing_one_as_nothing()
    {
        await _pipe.BroadcastUserMsg([5], null);
        // Without a message, the broadcast logs an error and completes, while this call returns a
        // failed task. Neither may put a byte into the FIFO.
        Task missing = _pipe.SendUserMsg(5, null!);
        // The reports are requested without waiting for one another, and still have to arrive in
        // the order of the calls.
        await Task.WhenAll(
            _pipe.NotifyDelUser(5),
            _pipe.NotifyReservePeerUserReady(5),
            _pipe.NotifyGameFinished(7),
            _pipe.SendUserMsg(5, [0xAB]),
            _pipe.BroadcastUserMsg([5], [0xCD]));

        await Expect($"0A {User}  0B {User}  08 07000000  05 {User} 01000000 AB  09 01000000 {User} 01000000 CD");
        Assert.True(missing.IsFaulted);
        Assert.Equal(["Pipe BroadcastUserMsg: msg is null"], _log.Errors);
    }

    [Fact]
    public async Task Reports_from_several_threads_around_an_answer_arrive_whole_and_in_the_order_requested()
    {
        const int Reports = 40;
        const int MsgBytes = 100_000; // more than a FIFO holds, so every write is under way while others are requested
        var turn = new Lock();
        byte requested = 0;
        void ReportFromManyThreads() => Parallel.For(0, Reports / 2, index =>
        {
            // Taking the number and requesting the report under one lock makes the number in the
            // body equal to the place in the order.
            lock (turn)
            {
                _ = _pipe.SendUserMsg(5, [.. Enumerable.Repeat(requested++, MsgBytes)]);
            }
        });

        // The first twenty reports are requested from inside the game's Start, so they come ahead
        // of the answer to it.
        _game.OnCall = _ => ReportFromManyThreads();
        Send("01");
        for (int n = 0; n < Reports; n++)
        {
            // The second twenty are requested when one byte of the answer has been read, and must
            // wait behind its other two.
            if (n == Reports / 2)
            {
                await Expect("02");
                ReportFromManyThreads();
                await Expect("0100");
            }

            // A0860100 is 100,000 with the lowest byte first, the length of the body. A body with
            // a foreign byte in it would mean mixed or reordered reports.
            await Expect($"05 {User} A0860100");
            Assert.False((await Receive(MsgBytes)).AsSpan().ContainsAnyExcept((byte)n));
        }
    }

    [Fact]
    public async Task The_loop_outlives_a_throwing_call_and_an_unknown_type()
    {
        // The assertion throws inside the game's Start, so that message gets no answer, while the
        // Stop behind it does.
        _game.OnCall = call => Assert.NotEqual("Start", call);
        // The unknown 09 costs the rest of its chunk: the second Start is not called and the
        // finish does not end the loop.
        Send("01 02 09 01 07");
        await Expect("03 0100");
        Send($"05 {User}");
        await Expect($"06 {User}");

        Assert.Equal(["Start", "Stop", "DelUser 5"], _game.Calls);
        Assert.StartsWith("ProcessReadRoutine: ProcessMsg Exception, ", _log.Errors[0]);
        Assert.Equal(
            ["TryParseMsg: unknown msg id 9", "ProcessReadRoutine: TryParseMsg failed, result UnknownMsgID"],
            _log.Errors[2..]);
    }

    [Fact]
    public async Task A_throwing_update_ends_the_loop_as_a_failure()
    {
        // Unlike a throwing call, a throwing update is not survived, and the loop returns false.
        _game.OnUpdate = () => throw new InvalidOperationException("broken");

        Assert.False(await _messageLoop);
        Assert.Equal("Pipe ProcessMsgRoutine: update game failed, broken", _log.Errors[0]);
    }

    [Fact]
    public async Task A_message_may_span_many_reads_but_not_exceed_the_bound()
    {
        _pipe.MaxReceiveBytes = 1 << 20;
        // The length 00000800 is 524,288, half the bound. The 01 behind the body is a start
        // message, and its answer shows that the long one was consumed to the exact byte.
        _toGame.Write([.. Hex.Parse($"06 {User} 00000800"), .. new byte[1 << 19], 0x01]);
        await Expect("02 0100");

        // The body alone fills the bound of 1,048,576, and the 13 bytes of type, user and length
        // put the message over it.
        _toGame.Write([.. Hex.Parse($"06 {User} 00001000"), .. new byte[1 << 20]]);
        Assert.False(await _messageLoop);
        Assert.Equal(2, _game.Calls.Count);
    }

    [Fact]
    public async Task Closing_the_hosts_end_ends_both_loops_and_fails_later_reports()
    {
        _toGame.Dispose();

        await _readLoop;
        Assert.True(await _messageLoop);
        Assert.Contains("Pipe ProcessReadRoutine: read failed", _log.Logs);
        Assert.Contains("Pipe ProcessMsgRoutine: pipe stopped", _log.Logs);
        // The end of the stream shows that the game closed its own writing end too.
        Assert.Equal(-1, _toHost.ReadByte());
        await Assert.ThrowsAsync<ObjectDisposedException>(() => _pipe.NotifyDelUser(5));
    }

    [Fact]
    public async Task Finish_ends_both_loops_once_the_read_in_progress_returns()
    {
        Send("01");
        await Expect("02 0100");
        // Finish does not wake a read that is already waiting, so a byte has to follow it.
        _pipe.Finish();
        Record.Exception(() => Send("04")); // fails if the loop saw the request before it read again

        await Task.WhenAll(_readLoop, _messageLoop);
        Assert.Contains("Pipe ProcessReadRoutine: want exit", _log.Logs);
    }

    [Fact]
    public async Task A_pipe_that_the_host_has_not_made_is_one_error_line_and_is_not_created()
    {
        var pipe = new Pipe();
        // Init reports the failure in the log and does not throw. A later report then fails as an
        // invalid operation, not as one on a disposed pipe.
        await pipe.Init(_game, _toGameName + "-absent", _toHostName);

        Assert.False(pipe.IsPipeInit());
        Assert.StartsWith("Pipe: Init: failed, ", Assert.Single(_log.Errors));
        Assert.False(File.Exists(Pipe.FifoPath(_toGameName + "-absent")));
        await Assert.ThrowsAsync<InvalidOperationException>(() => pipe.NotifyDelUser(5));
    }

    [Fact]
    public void An_idle_pass_allocates_nothing()
    {
        var allocated = new long[50];
        int pass = 0;
        _game.OnUpdate = () =>
        {
            if (pass < allocated.Length)
            {
                // The counter belongs to the current thread, so a difference means something where
                // the passes stayed on one thread.
                allocated[pass] = GC.GetAllocatedBytesForCurrentThread();
                // The count goes up after the reading is stored, so the test does not see the
                // array as full too early.
                Interlocked.Increment(ref pass);
            }
        };

        Wait.Until(() => Volatile.Read(ref pass) == allocated.Length);
        // The fifty readings form five groups of ten, and one group without growth is enough. This
        // tolerates unrelated allocations in the others.
        Assert.Contains(0, allocated.Chunk(10).Select(passes => passes[^1] - passes[0]));
    }

    private void Send(string hex) => _toGame.Write(Hex.Parse(hex));

    private async Task<byte[]> Receive(int count)
    {
        var bytes = new byte[count];
        await _toHost.ReadExactlyAsync(bytes).AsTask().WaitAsync(Wait.Deadline);
        return bytes;
    }

    /// <summary>
    /// This reads exactly as many bytes as it expects, so surplus output stays in the FIFO and
    /// shows up in the next read.
    /// </summary>
    private async Task Expect(string hex) => Assert.Equal(Hex.Parse(hex), await Receive(Hex.Parse(hex).Length));
}
