using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Tickroom.Core;
using Tickroom.Network;
using Tickroom.Rooms;

namespace Tickroom.Bench;

/// <summary>
/// The yardstick: the UDP library with the game server's settings and nothing on top. It drops what it receives, and
/// sends each full room ten messages a second that are blank behind a frame's first fields.
/// </summary>
internal sealed class BareServer(int frameBytes)
{
    public const string Command = "bare-server";

    // The yardstick keeps the collector budget that the game server had when the bench was first written.
    private static readonly (string Name, string Value) YoungHeapSize = ("DOTNET_GCgen0size", "0x2000000");

    // It ends by itself, should the bench be killed.
    private static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(10);

    // The receive thread's.
    private readonly Dictionary<ulong, List<NetPeer>> _filling = [];

    // In the order in which they are due.
    private readonly Queue<Room> _playing = new();
    private readonly ConcurrentQueue<Room> _filled = new();

    /// <summary>Starts it as a process of its own.</summary>
    public static ChildProcess Start(int port, int frameBytes) => ChildProcess.StartProject(
        "Tickroom.Bench", [Command, $"{port}", $"{frameBytes}"], [YoungHeapSize], Console.Error);

    public static int Run(int port, int frameBytes)
    {
        var server = new BareServer(frameBytes);
        var events = new EventBasedNetListener();
        events.ConnectionRequestEvent += request => request.AcceptIfKey(UdpDefine.CONNECTION_KEY);
        events.NetworkReceiveEvent += server.OnReceive;
        var manager = UdpManager.ForServer(events);
        if (!manager.Bind(IPAddress.Loopback, port))
        {
            return 1;
        }

        server.SendFramesWhile(() => manager.ConnectedPeersCount > 0);
        manager.Stop();
        return 0;
    }

    private void OnReceive(NetPeer peer, NetPacketReader message, byte channel, DeliveryMethod method)
    {
        if (message.AvailableBytes != LoginRecord.Size)
        {
            return;
        }

        ulong roomID = RoomLink.RoomOf(BinaryPrimitives.ReadUInt64LittleEndian(message.GetRemainingBytesSpan()));
        _filling.TryAdd(roomID, []);
        _filling[roomID].Add(peer);
        if (_filling[roomID].Count == RoomLink.RoomSize)
        {
            _filled.Enqueue(new Room(_filling[roomID]));
        }
    }

    private void SendFramesWhile(Func<bool> hasPeers)
    {
        BitStream frame = NewBlankFrame();
        uint bodyStart = frame.GetReadPos();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < IdleLimit || hasPeers())
        {
            long nowMS = clock.ElapsedMilliseconds;
            while (TakeDueRoom(nowMS) is { } room)
            {
                frame.SetWritePos(bodyStart);
                RoomLink.WriteFrameHead(frame, ++room.Frame, (uint)(nowMS - room.SentMS));
                foreach (NetPeer peer in room.Peers)
                {
                    peer.Send(frame.Data.AsSpan(0, frameBytes), DeliveryMethod.ReliableOrdered);
                }

                room.SentMS = nowMS;
                _playing.Enqueue(room);
            }

            Thread.Sleep(1);
        }
    }

    private Room? TakeDueRoom(long nowMS) =>
        _filled.TryDequeue(out Room? room) ? room
        : _playing.TryPeek(out room) && nowMS - room.SentMS >= RoomLink.FrameIntervalMS ? _playing.Dequeue()
        : null;

    /// <summary>With its read position at the body.</summary>
    private BitStream NewBlankFrame()
    {
        var bytes = new byte[frameBytes];
        RoomLink.EmptyFrame().Memory.CopyTo(bytes);
        var frame = new BitStream(bytes, (uint)frameBytes);
        RoomLink.ReadMessageID(frame);
        return frame;
    }

    private sealed record Room(List<NetPeer> Peers)
    {
        public uint Frame { get; set; }

        public long SentMS { get; set; }
    }
}
