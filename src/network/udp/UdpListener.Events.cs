using System.Collections.Concurrent;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Tickroom.Network;

// The library's events reach the poll thread through a queue of ours. The library's own has no bound and pins a whole
// packet for each message, so one peer that sends faster than its handlers run could fill the memory.
public partial class UdpListener
{
    // So that a flood of messages cannot keep the queued sends waiting.
    private const int MaxEventsPerPoll = 1024;
    private const int PollIntervalMs = 1;

    // Compared as bytes: decoding a stranger's text can throw, and an unanswered request is kept for ever.
    private static readonly byte[] EncodedKey = NetDataWriter.FromString(UdpDefine.CONNECTION_KEY).CopyData();

    private readonly ConcurrentQueue<PeerEvent> _events = new();

    /// <summary>The handlers run on the library's threads, and do no more than queue.</summary>
    private EventBasedNetListener QueueLibraryEvents()
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.PeerDisconnectedEvent += (peer, info) => Queue(() => OnPeerDisconnected(peer, info.Reason));
        listener.NetworkErrorEvent += (endPoint, error) =>
            Queue(() => PeerLog.LogError(endPoint?.Address, $"UdpListener OnNetworkError: {endPoint}: {error}"));
        return listener;
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (request.Data.GetRemainingBytesSpan().SequenceEqual(EncodedKey))
        {
            Queue(() => Accept(request));
        }
        else
        {
            // The forced refusal keeps nothing for the stranger; it is only sent when it carries a byte.
            request.RejectForce([0]);
        }
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        // A first message can come before the poll thread has made the connection; it is there by delivery.
        if (peer.ConnectionState == ConnectionState.Connected
            && ConnectionOf(peer)?.AdmitMessage(reader.AvailableBytes) != false)
        {
            _events.Enqueue(new PeerEvent(peer, reader.GetRemainingBytes(), null));
        }
    }

    private void Queue(Action deliver) => _events.Enqueue(new PeerEvent(null, null, deliver));

    private void Poll()
    {
        for (int i = 0; i < MaxEventsPerPoll && !_disposed; i++)
        {
            if (!_events.TryDequeue(out PeerEvent next))
            {
                Thread.Sleep(PollIntervalMs);
                return;
            }

            if (next is { Sender: { } sender, Message: { } message })
            {
                ConnectionOf(sender)?.HandleReceive(message);
            }
            else
            {
                next.Deliver?.Invoke();
            }
        }
    }

    private void Accept(ConnectionRequest request)
    {
        // Followed from before the accept, since the peer may send as soon as it hears of it.
        PacketGate.Entry? entry = _gate.IsOn ? _gate.Expect(request.RemoteEndPoint) : null;
        NetPeer? peer = request.Accept();
        if (peer is null)
        {
            if (entry is not null)
            {
                _gate.Withdraw(request.RemoteEndPoint, entry);
            }

            return;
        }

        entry?.Accepted(peer);
        OnPeerConnected(peer);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (ConnectionOf(peer) is not null)
        {
            return;
        }

        var connection = new UdpClientConnection(peer, this);
        peer.Tag = connection;
        PeerLog.Log(peer.Address, $"UdpListener OnPeerConnected: {peer}");
        Guarded.Invoke(OnClientConnected, connection, "UdpListener OnPeerConnected");
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectReason reason)
    {
        if (ConnectionOf(peer) is not { } connection)
        {
            PeerLog.LogError(peer.Address, $"UdpListener OnPeerDisconnected: {peer}, reason: {reason}, but connection not found");
            return;
        }

        peer.Tag = null;
        _gate.Forget(peer);
        PeerLog.Log(peer.Address, $"UdpListener OnPeerDisconnected: {peer}, reason: {reason}");
        connection.HandleDisconnect();
    }

    // A message, which needs no closure, or any of the rare events.
    private readonly record struct PeerEvent(NetPeer? Sender, byte[]? Message, Action? Deliver);
}
