using Tickroom.Core;
using Tickroom.Game;
using Debug = Tickroom.Core.Debug;

namespace Tickroom.Sample.Backend;

/// <summary>The reading of the server's reports and answers, on a thread of its own.</summary>
public sealed partial class GameServerHost
{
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
}
