using System.Collections.Concurrent;
using System.Net.Sockets;
using Tickroom.Core;

namespace Tickroom.Network;

/// <inheritdoc/>
public sealed class InternalRPCChannelImpl : IInternalRPCChannel
{
    private const int ReadBytes = 16384;

    private readonly TcpClient _tcpClient;
    private readonly int _maxFrameBytes;
    private readonly int _maxMethods;
    private readonly int _maxMethodNameBytes;
    private readonly SemaphoreSlim _writeTurn = new(1);
    private readonly ConcurrentDictionary<ulong, TaskCompletionSource<byte[]>> _pendingResults = new();

    // Replaced whole by the receive thread and never changed, so readers need no lock.
    private volatile HashSet<string> _methods = [];
    private volatile Action? _onShakeHandCallback;
    private volatile bool _closed;
    private bool _shookHands;
    private ulong _callidSeed;

    /// <summary>Takes over a connected socket and starts receiving from it.</summary>
    /// <param name="maxFrameBytes">The longest frame accepted, counted after its length field.</param>
    /// <param name="maxMethods">The most methods that the handshake reply may name.</param>
    /// <param name="maxMethodNameBytes">The longest method name that it may hold, in UTF-8 bytes.</param>
    public InternalRPCChannelImpl(
        TcpClient tcpClient,
        string remoteAddr,
        int maxFrameBytes = InternalRPCClientImpl.DEFAULT_MAX_FRAME_BYTES,
        int maxMethods = InternalRPCClientImpl.DEFAULT_MAX_METHODS,
        int maxMethodNameBytes = InternalRPCClientImpl.DEFAULT_MAX_METHOD_NAME_BYTES)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrameBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(maxMethods);
        ArgumentOutOfRangeException.ThrowIfNegative(maxMethodNameBytes);
        _tcpClient = tcpClient;
        _maxFrameBytes = maxFrameBytes;
        _maxMethods = maxMethods;
        _maxMethodNameBytes = maxMethodNameBytes;
        Stream = tcpClient.GetStream();
        RemoteAddr = remoteAddr;
        new Thread(ReceiveLoop) { Name = "RPC receive", IsBackground = true }.Start();
    }

    public bool IsConnected => !_closed && _tcpClient.Connected;

    public string RemoteAddr { get; }

    public string PeerID => "";

    public string Domain => "";

    public Stream Stream { get; }

    public void SetOnShakeHandCallback(Action? callback) => _onShakeHandCallback = callback;

    public void SetOnCallRequestCallback(Action<InternalRPCCallData>? callback)
    {
    }

    public bool SupportMethod(string methodName) => _methods.Contains(methodName);

    public async Task<byte[]> CallAsync(string methodName, byte[]? param, int timeoutMs = 3000)
    {
        ulong callId = Interlocked.Increment(ref _callidSeed);
        var result = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Entered before the look at the flag, so that a channel that fails now either refuses the call or cancels it.
        _pendingResults[callId] = result;
        try
        {
            if (_closed)
            {
                throw new ObjectDisposedException(nameof(InternalRPCChannelImpl));
            }

            await WriteFrameAsync(RpcFrame.EncodeCall(callId, methodName, param ?? [])).ConfigureAwait(false);
            using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs), Clock.Provider);
            return await result.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            _pendingResults.TryRemove(callId, out _);
        }
    }

    public void Close()
    {
        _closed = true;
        _tcpClient.Close();
    }

    public void Dispose() => Close();

    internal async Task WriteFrameAsync(byte[] frame)
    {
        await _writeTurn.WaitAsync().ConfigureAwait(false);
        try
        {
            await Stream.WriteAsync(frame).ConfigureAwait(false);
        }
        finally
        {
            _writeTurn.Release();
        }
    }

    // However the stream ends, the channel is closed and its calls cancelled, so no call waits on a dead server and
    // the next connect makes a new channel.
    private void ReceiveLoop()
    {
        try
        {
            ReceiveFrames();
            if (!_closed)
            {
                Debug.Log($"InternalRPCChannelImpl {RemoteAddr} closed by the server");
            }
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"InternalRPCChannelImpl {RemoteAddr} closed, {e.Message}");
        }
        catch (Exception e)
        {
            if (!_closed)
            {
                Debug.Log($"InternalRPCChannelImpl {RemoteAddr} receive error: {e.Message}");
            }
        }

        Close();
        foreach (TaskCompletionSource<byte[]> pending in _pendingResults.Values)
        {
            pending.TrySetCanceled();
        }
    }

    private void ReceiveFrames()
    {
        // A frame takes memory only as its bytes arrive, and no more than the bound.
        int maxBytes = (int)Math.Min((long)_maxFrameBytes + sizeof(uint), Array.MaxLength);
        var received = new ReceiveBuffer(maxBytes, ReadBytes);
        var chunk = new byte[ReadBytes];
        while (!_closed && Stream.Read(chunk) is > 0 and int count)
        {
            // Appended as far as it fits: a frame at the bound may arrive with the start of the next one.
            for (var rest = chunk.AsSpan(0, count); !_closed && !rest.IsEmpty;)
            {
                int fits = Math.Min(rest.Length, received.MaxBytes - received.Count);
                received.TryAppend(rest[..fits]);
                rest = rest[fits..];
                while (!_closed && RpcFrame.Cut(received) is { } frame)
                {
                    Handle(frame);
                }
            }
        }
    }

    private void Handle(RpcFrame frame)
    {
        if (frame is { Type: RpcFrame.HandshakeReplyType, Id: RpcFrame.HandshakeId })
        {
            // One handshake, one reply: a server that sends more cannot be making the set of methods any truer.
            if (_shookHands)
            {
                throw new InvalidDataException("a second handshake reply");
            }

            if (frame.ReadMethodNames(_maxMethods, _maxMethodNameBytes) is { } names)
            {
                _shookHands = true;
                _methods = names;
                Guarded.Invoke(_onShakeHandCallback, "InternalRPCChannelImpl handshake callback");
            }
        }
        else if (frame.Type == RpcFrame.ResultType && frame.ReadResult() is { } result)
        {
            _pendingResults.GetValueOrDefault(frame.Id)?.TrySetResult(result);
        }
    }
}
