/*
 * Plays one user against a server over a real loopback socket, with the network library in manual
 * mode. The constructor opens the socket and connects; after that, incoming packets move the
 * player from login through ready to counting frames. TryUpdate has to be called again and again,
 * as it sends the steering commands and runs the library's periodic work. What is counted goes to
 * the Tally passed in.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;
using Tickroom.Core;
using Tickroom.Network;
using Tickroom.Rooms;
using Random = System.Random;

namespace Tickroom.Bench;

/// <summary>
/// A player at the least cost: a socket of its own but no thread, and no game. It logs in, steers at random and counts
/// its frames. One thread of a <see cref="Swarm"/> drives it.
/// </summary>
internal sealed class LoadPlayer : IDisposable
{
    private const int CommandIntervalMS = 200;

    private readonly ulong _userID;
    private readonly UdpManager _manager;
    private readonly NetPeer _server;
    private readonly Tally _tally;
    /// <summary>
    /// Reused for every message, so that receiving allocates no array.
    /// </summary>
    private readonly byte[] _message = new byte[UdpDefine.MTU_OVERRIDE];
    private readonly BitStream _reader = new(0);

    private long _updatedAt = Stopwatch.GetTimestamp();
    private long _frameAt = Stopwatch.GetTimestamp();
    /// <summary>
    /// Starts at a random point of the interval, so that the players do not all send at once.
    /// </summary>
    private double _untilCommandMS = Random.Shared.Next(CommandIntervalMS);
    private uint _frame;
    private bool _awaitsSpawn;
    private uint _discID;

    public LoadPlayer(ulong userID, int port, SocketWatch sockets, Tally tally)
    {
        (_userID, _tally) = (userID, tally);
        var events = new EventBasedNetListener();
        events.PeerConnectedEvent += _ => Send(LoginRecord.Write(userID, RoomLink.TokenOf(userID)));
        events.NetworkReceiveEvent += (_, packet, _, _) => Receive(packet.GetRemainingBytesSpan());
        _manager = new UdpManager(events) { IPv6Enabled = false };
        if (!_manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, port: 0))
        {
            throw new IOException($"player {userID} cannot open a socket; is the limit on open files too low?");
        }

        sockets.Add(SocketOf(_manager), () => _manager.PollEvents());
        _server = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), UdpDefine.CONNECTION_KEY);
    }

    /// <summary>
    /// Counts from construction until the first frame arrives.
    /// </summary>
    public TimeSpan SinceFrame => Stopwatch.GetElapsedTime(_frameAt);

    private bool IsPlaying => _frame > 0;

    /// <summary>Does the work of the library's thread, if that is due.</summary>
    public bool TryUpdate(long now)
    {
        double elapsedMS = Stopwatch.GetElapsedTime(_updatedAt, now).TotalMilliseconds;
        if (elapsedMS < UdpDefine.UPDATE_TIME)
        {
            return false;
        }

        _updatedAt = now;
        // The countdown runs only while playing. Adding the interval, rather than restarting it,
        // keeps the average rate: with 5 ms left and 15 ms elapsed it falls to -10, and the next
        // command is due in 190.
        if (IsPlaying && (_untilCommandMS -= elapsedMS) <= 0)
        {
            _untilCommandMS += CommandIntervalMS;
            Send(RoomLink.RandomSteering(_discID));
            _tally.CountCommand();
        }

        _manager.ManualUpdate((float)elapsedMS);
        return true;
    }

    public void Dispose() => _manager.Stop();

    /// <summary>
    /// Reaches a private field of LiteNetLib by name; should the library rename it, the call throws
    /// at run time.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    private static extern ref Socket SocketOf(LiteNetManager manager);

    private void Receive(ReadOnlySpan<byte> message)
    {
        // Copied into the player's own array, which the reader then works on. A message longer
        // than that array makes CopyTo throw.
        message.CopyTo(_message);
        _reader.InitWithBytes(_message, (uint)message.Length);
        switch (RoomLink.ReadMessageID(_reader))
        {
            case PeerGameMsgID.S2C_EnterRoom:
                Send(RoomLink.Ready());
                break;
            case PeerGameMsgID.S2C_RoomStart:
                _awaitsSpawn = true;
                break;
            case PeerGameMsgID.S2C_FrameDatas:
                CountFrame(message.Length);
                break;
        }
    }

    private void CountFrame(int bytes)
    {
        (uint frame, uint deltaMS) = RoomLink.ReadFrameHead(_reader);
        // After frame 7, frame 8 counts 0 skipped, frame 10 counts 2 and a repeated 7 counts 1.
        // This and the gap below need the previous frame's values, so the fields are updated only
        // afterwards.
        _tally.CountFrame(bytes, skipped: Math.Abs((long)frame - _frame - 1));
        if (!IsPlaying)
        {
            _tally.Playing++;
        }
        else if (RoomLink.SeatOf(_userID) == 0)
        {
            _tally.CountGap(SinceFrame.TotalMilliseconds, deltaMS);
        }

        (_frame, _frameAt) = (frame, Stopwatch.GetTimestamp());
        // The first frame after the room starts holds the spawn commands. ReadDiscID decodes the
        // envelope from its beginning, so the reader, already past the frame's head, is rewound.
        if (_awaitsSpawn)
        {
            _reader.SetReadPos(0);
            (_discID, _awaitsSpawn) = (RoomLink.ReadDiscID(_reader, _userID), false);
        }
    }

    private void Send(GSBuffer buffer) => _server.Send(buffer.Memory.Span, DeliveryMethod.ReliableOrdered);
}
