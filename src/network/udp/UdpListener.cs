using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// The server's end of reliable UDP. One poll thread raises every event, one at a time, and performs every send,
/// broadcast and disconnect, in the order they were asked for.
/// </summary>
public partial class UdpListener : INetListener
{
    private readonly UdpManager _server;
    private readonly PacketGate _gate = new();
    private readonly UdpPollThread _pollThread;
    private volatile bool _disposed;

    /// <summary>Binds the port at once. Peers are kept waiting until <see cref="StartListening"/>.</summary>
    /// <param name="port">0 for any free port.</param>
    /// <param name="address">The one IPv4 address to listen on; by default, every local address.</param>
    public UdpListener(int port, IPAddress? address = null)
    {
        if (address is { AddressFamily: not AddressFamily.InterNetwork })
        {
            throw new ArgumentException($"{address} is not an IPv4 address", nameof(address));
        }

        _pollThread = new UdpPollThread(nameof(UdpListener), Poll);
        _server = UdpManager.ForServer(QueueLibraryEvents(), _gate);
        if (_server.Bind(address, port))
        {
            Port = _server.LocalPort;
        }
        else
        {
            Port = port;
            Debug.LogError($"UdpListener Constructor error: cannot bind port {port}");
        }

        Debug.Log($"UdpListener Constructor {port}");
    }

    public virtual event Action<INetListenerConnection>? OnClientConnected;

    /// <summary>The port listened on, also when the system chose it.</summary>
    public int Port { get; }

    /// <summary>
    /// A peer that sends on while more than this waits for its handlers is disconnected. From 1 to 1 GiB.
    /// </summary>
    public int MaxReceiveBacklogBytes
    {
        get;
        set => field = SettingRange.Check(value, 1, 1 << 30, nameof(MaxReceiveBacklogBytes));
    } = 4 * 1024 * 1024;

    /// <summary>
    /// A peer with more packets than this waiting to go out is disconnected. A message counts as one packet for every
    /// <see cref="UdpDefine.MTU_OVERRIDE"/> bytes begun, so keep room for the longest one. From 1 to 1,000,000.
    /// </summary>
    public int MaxSendBacklogPackets
    {
        get;
        set => field = SettingRange.Check(value, 1, 1_000_000, nameof(MaxSendBacklogPackets));
    } = 16384;

    /// <summary>
    /// Passes every line that a peer can cause: connects, disconnects, drops and send errors. A room server hands it
    /// its own, so that one limiter holds all of them.
    /// </summary>
    public LogLimiter PeerLog { get; set; } = new(nameof(UdpListener));

    /// <summary>
    /// When set, a peer's messages longer than one packet, and its ordered packets that come ahead of their turn, are
    /// held back, as if lost, until its connection is admitted (<see cref="UdpClientConnection.Admit"/>); and a peer
    /// not admitted is dropped at once when it is disconnected. Set it for a public port whose peers must first say
    /// who they are.
    /// </summary>
    public bool LongMessagesNeedAdmission
    {
        get => _gate.IsOn;
        set => _gate.IsOn = value;
    }

    /// <summary>
    /// <see cref="MaxReceiveBacklogBytes"/> for a peer not admitted yet, where admission is asked for: such a peer has
    /// little to say, and a busy poll thread must not let thousands of them hold megabytes each. From 1 to 1 GiB.
    /// </summary>
    public int MaxReceiveBacklogBytesBeforeAdmission
    {
        get;
        set => field = SettingRange.Check(value, 1, 1 << 30, nameof(MaxReceiveBacklogBytesBeforeAdmission));
    } = 64 * 1024;

    public virtual bool StartListening()
    {
        if (!_server.IsRunning)
        {
            Debug.LogError($"UdpListener StartListening error: port {Port} is not bound");
            return false;
        }

        if (_pollThread.Start("UdpListenerPoll", static () => Debug.Log("UdpListener StartPolling")))
        {
            Debug.Log("UdpListener Start");
        }

        return true;
    }

    public virtual void BroadcastMessage(GSBuffer buffer) => EnqueueWrite(WriteToAll, buffer);

    /// <summary>Has the poll thread run the job, after those queued before it.</summary>
    public void _EnqueueTask(Action job) => _pollThread.Enqueue(job);

    /// <summary>Tells the peers and frees the port. Queued jobs and events are dropped.</summary>
    public virtual void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, true))
        {
            return;
        }

        _pollThread.Dispose();
        _server.Stop();
        _events.Clear();
    }

    internal void Admit(NetPeer peer) => _gate.Admit(peer);

    /// <summary>Takes the admission back; until the peer's end, it is held back as one that never had it.</summary>
    internal void Revoke(NetPeer peer) => _gate.Forget(peer);

    /// <summary>Ends a peer at once, with no word to it: it has not proved that its address is its own.</summary>
    internal void DropAtOnce(NetPeer peer) => _server.DisconnectPeerForce(peer);

    /// <summary>
    /// Ends a peer at once and tells it so; false, and nothing done, when its notice is not known: admission is not
    /// asked for, or a newer connection from its end point has taken its place in the gate.
    /// </summary>
    internal bool TryDropWithNotice(NetPeer peer)
    {
        if (_gate.NoticeOf(peer) is not { } notice)
        {
            return false;
        }

        _server.DisconnectPeerWithNotice(peer, notice);
        return true;
    }

    internal void EnqueueWrite(Action<GSBuffer> write, GSBuffer buffer) => _pollThread.Enqueue(write, buffer);

    /// <summary>
    /// Has the sends, broadcasts and disconnects that this thread asks for until the scope ends go to the poll thread
    /// as one job, in the order asked for, which saves the queue a trip for each.
    /// </summary>
    internal UdpPollThread.BatchScope BatchJobs() => _pollThread.Batch();

    private void WriteToAll(GSBuffer buffer)
    {
        try
        {
            _server.SendToAll(UdpManager.MessageOf(buffer), DeliveryMethod.ReliableOrdered);
            foreach (NetPeer peer in _server)
            {
                ConnectionOf(peer)?.CheckSendBacklog();
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"UdpListener BroadcastMessage error: {e}");
        }
    }

    // A peer carries its connection from acceptance until its disconnect has been delivered.
    private static UdpClientConnection? ConnectionOf(NetPeer peer) => (UdpClientConnection?)peer.Tag;
}
