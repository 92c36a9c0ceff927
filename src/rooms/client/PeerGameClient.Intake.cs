using Tickroom.Core;

namespace Tickroom.Rooms;

// Inside the connection's Polling: from received bytes to the queue that Update dispatches.
public partial class PeerGameClient
{
    private const uint MaxDecodeErrorsInARow = 50;
    private const string Intake = $"PeerGameClient {nameof(_Udp_OnUserData_ParseMsg)}";

    // The limit on failures bounds it: each block that leaves an envelope incomplete is one.
    private readonly ReceiveBuffer _receiveBuffer = new(maxBytes: int.MaxValue);

    private uint _decodeErrorCount;
    private bool _isCriticalError;

    private void _Udp_OnUserData(byte[] data)
    {
        // Nothing that comes after a critical error would ever be dispatched: the way out of it empties the queue.
        if (_isCriticalError)
        {
            return;
        }

        _receiveBuffer.TryAppend(data);
        using Refusal.GateScope gate = ServerLog.Gate();
        _Udp_OnUserData_ParseMsg();
    }

    private void _Udp_OnUserData_ParseMsg()
    {
        while (_receiveBuffer.Count > 0)
        {
            var read = EnvelopeRead.At(_receiveBuffer, 0, S2C_MsgCodec);
            if (read.Msg is { } msg)
            {
                Accept(msg);
            }
            else if (!HandleFailure(read))
            {
                return;
            }

            _receiveBuffer.Consume((int)read.Length);
        }
    }

    private void Accept(PeerGameMsg msg)
    {
        _decodeErrorCount = 0;
        _msgQueue.Enqueue(msg);
    }

    /// <summary>True when the envelope can be skipped, so that the intake goes on.</summary>
    private bool HandleFailure(EnvelopeRead read)
    {
        bool tooMany = ++_decodeErrorCount > MaxDecodeErrorsInARow;
        if (tooMany)
        {
            ServerLog.Log(null, $"Warning: {Intake} decode error count:{_decodeErrorCount}");
        }

        bool critical = tooMany || read.IsCritical || IsUnreadableFrame(read);
        if (critical)
        {
            EnterCriticalState();
        }

        string sizes = $"retLength:{read.Length} _receiveBufferOffset:{_receiveBuffer.Count}";
        if (read.IsWhole)
        {
            ServerLog.Log(null, $"Warning:{Intake} decode error, ignore msg, {sizes}");
        }
        else if (critical)
        {
            ServerLog.Log(null, $"Warning: {Intake} decode critical error, clear receive buffer, {sizes}");
        }
        else
        {
            ServerLog.Log(null, $"Warning: {Intake} decode error {sizes}");
        }

        if (critical)
        {
            _receiveBuffer.Clear();
            return false;
        }

        return read.IsWhole;
    }

    /// <summary>Nothing sends a frame again, and playback waits for each in turn: without this one, it stops.</summary>
    private bool IsUnreadableFrame(EnvelopeRead read)
    {
        if (!read.IsWhole || EnvelopeRead.MessageIDAt(_receiveBuffer, 0) != PeerGameMsgID.S2C_FrameDatas)
        {
            return false;
        }

        ServerLog.LogError(null, $"{Intake} a frame cannot be decoded, and playback cannot go past it");
        return true;
    }

    /// <summary>
    /// Once until the next connect, since what arrives meanwhile is dropped unread. So its two lines come once for each
    /// connection that the game makes, and go past <see cref="ServerLog"/>, whose share the failures before may have
    /// spent: they are the ones that tell what the server sent.
    /// </summary>
    private void EnterCriticalState()
    {
        _isCriticalError = true;

        // The run of failures ends here. What the server sends next is not read, so no decode that succeeds can end it,
        // and the next connection would otherwise enter this state at its first failure.
        _decodeErrorCount = 0;
        Debug.LogError($"{Intake} decode critical error, _receiveBufferOffset:{_receiveBuffer.Count}");
        Debug.LogError($"{Intake} {EnvelopeRead.Dump(_receiveBuffer)}");
        _eventsQueue.Enqueue(() => evtOnCriticalError?.Invoke("_Udp_OnUserData_ParseMsg decode critical error"));
    }
}
