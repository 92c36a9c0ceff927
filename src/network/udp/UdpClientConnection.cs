using System.Net;
using LiteNetLib;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>One peer of a <see cref="UdpListener"/>. Any thread may call it; the poll thread does the work.</summary>
public class UdpClientConnection : INetListenerConnection
{
    private readonly NetPeer _peer;
    private readonly UdpListener _listener;
    private readonly Action<GSBuffer> _write;
    private long _receiveBacklogBytes;

    // Set on the poll thread, read on the receive thread for each message.
    private volatile bool _isAdmitted;

    internal UdpClientConnection(NetPeer peer, UdpListener listener)
    {
        _peer = peer;
        _listener = listener;
        _write = Write;
        RemoteEndPoint = new IPEndPoint(peer.Address, peer.Port);
    }

    public virtual event Action<byte[]>? OnMessageReceived;

    public virtual event Action? OnDisconnected;

    public virtual bool IsConnected => _peer.ConnectionState == ConnectionState.Connected;

    public virtual IPEndPoint RemoteEndPoint { get; }

    public virtual void Send(GSBuffer buffer)
    {
        if (IsConnected)
        {
            _listener.EnqueueWrite(_write, buffer);
        }
        else
        {
            buffer.SubRef();
        }
    }

    /// <summary>
    /// Takes effect after the sends queued before it, but does not wait for them to be delivered. Where admission is
    /// asked for, a peer not admitted is dropped at once, without the library's farewell: that is sent again and
    /// again for as long as the peer goes on sending, to an address that may not be the sender's.
    /// </summary>
    public virtual void Disconnect() => _listener._EnqueueTask(Close);

    /// <summary>
    /// Like <see cref="Disconnect"/>, but the peer is told at once, a few times over, and nothing of it is kept: for a
    /// peer turned away for what it said, which would otherwise learn it only from its time-out. A peer whose notice is
    /// not known is disconnected as <see cref="Disconnect"/> does it.
    /// </summary>
    internal void Refuse() => _listener._EnqueueTask(() =>
    {
        if (!_listener.TryDropWithNotice(_peer))
        {
            Close();
        }
    });

    /// <summary>
    /// Lets the peer send messages longer than one packet, and ordered packets ahead of their turn, where the listener
    /// holds them back till then.
    /// </summary>
    public void Admit()
    {
        _isAdmitted = true;
        _listener.Admit(_peer);
    }

    /// <summary>Takes back what <see cref="Admit"/> gave, so that a <see cref="Disconnect"/> after it drops at once.</summary>
    public void Revoke()
    {
        _isAdmitted = false;
        _listener.Revoke(_peer);
    }

    public virtual void Dispose()
    {
        OnMessageReceived = null;
        OnDisconnected = null;
    }

    /// <summary>On the receive thread: counts a message that is about to be queued, or drops the peer.</summary>
    internal bool AdmitMessage(int length)
    {
        long cost = SendBudget.Cost(length);
        long backlog = Interlocked.Add(ref _receiveBacklogBytes, cost);
        int bound = _isAdmitted || !_listener.LongMessagesNeedAdmission
            ? _listener.MaxReceiveBacklogBytes
            : _listener.MaxReceiveBacklogBytesBeforeAdmission;
        if (backlog - cost <= bound)
        {
            return true;
        }

        Drop("receive");
        return false;
    }

    internal void HandleReceive(byte[] data)
    {
        Interlocked.Add(ref _receiveBacklogBytes, -SendBudget.Cost(data.Length));
        Guarded.Invoke(OnMessageReceived, data, "UdpListener OnNetworkReceive");
    }

    internal void HandleDisconnect() => Guarded.Invoke(OnDisconnected, "UdpListener OnPeerDisconnected");

    /// <summary>A peer that answers pings but acknowledges nothing never times out, so its queue is watched.</summary>
    internal void CheckSendBacklog()
    {
        if (_peer.GetPacketsCountInReliableQueue(ordered: true) > _listener.MaxSendBacklogPackets && IsConnected)
        {
            Drop("send");
        }
    }

    private void Write(GSBuffer buffer)
    {
        try
        {
            _peer.Send(UdpManager.MessageOf(buffer), DeliveryMethod.ReliableOrdered);
            CheckSendBacklog();
        }
        catch (Exception e)
        {
            _listener.PeerLog.LogError(_peer.Address, $"UdpClientConnection {RemoteEndPoint} Send error: {e}");
        }
    }

    private void Drop(string direction)
    {
        _listener.PeerLog.LogError(_peer.Address, $"UdpClientConnection {RemoteEndPoint} dropped: {direction} backlog is full");
        Close();
    }

    // On the poll thread, but for a receive backlog.
    private void Close()
    {
        if (_isAdmitted || !_listener.LongMessagesNeedAdmission)
        {
            _peer.Disconnect();
        }
        else
        {
            _listener.DropAtOnce(_peer);
        }
    }
}
