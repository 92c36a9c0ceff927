using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Tickroom.Core;
using Tickroom.Network;
using Tickroom.Rooms;
using Tickroom.Sample.Rules;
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
    private readonly byte[] _message = new byte[UdpDefine.MTU_OVERRIDE];
    private readonly BitStream _reader = new(0);

    private long _updatedAt = Stopwatch.GetTimestamp();
    private long _frameAt = Stopwatch.GetTimestamp();
    private double _untilCommandMS = Random.Shared.Next(CommandIntervalMS);
    private uint _frame;
    private bool _awaitsSpawn;
    private uint _discID;

    public LoadPlayer(ulong userID, int port, Tally tally)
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

        _server = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), UdpDefine.CONNECTION_KEY);
    }

    /// <summary>One player of each room reads its socket often enough to time the room's frames.</summary>
    public bool TimesFrames => RoomLink.SeatOf(_userID) == 0;

    public bool IsPlaying => _frame > 0;

    public TimeSpan SinceFrame => Stopwatch.GetElapsedTime(_frameAt);

    public void Poll() => _manager.PollEvents();

    /// <summary>Does the work of the library's thread, if that is due.</summary>
    public void Update(long now)
    {
        double elapsedMS = Stopwatch.GetElapsedTime(_updatedAt, now).TotalMilliseconds;
        if (elapsedMS < UdpDefine.UPDATE_TIME)
        {
            return;
        }

        _updatedAt = now;
        Poll();
        if (IsPlaying && (_untilCommandMS -= elapsedMS) <= 0)
        {
            _untilCommandMS += CommandIntervalMS;
            Steer();
        }

        _manager.ManualUpdate((float)elapsedMS);
    }

    public void Dispose() => _manager.Stop();

    private void Receive(ReadOnlySpan<byte> message)
    {
        message.CopyTo(_message);
        _reader.InitWithBytes(_message, (uint)message.Length);
        switch (RoomLink.ReadMessageID(_reader))
        {
            case PeerGameMsgID.S2C_EnterRoom:
                Send(PeerGameMsg.Message(
                    PeerGameMsgID.C2S_RoomUserReady, new PGMSG_C2S_RoomUserReady { isReady = true }));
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
        _tally.CountFrame(bytes, skipped: Math.Abs((long)frame - _frame - 1));
        if (TimesFrames && IsPlaying)
        {
            _tally.CountGap(SinceFrame.TotalMilliseconds, deltaMS);
        }

        (_frame, _frameAt) = (frame, Stopwatch.GetTimestamp());
        if (_awaitsSpawn)
        {
            _reader.SetReadPos(0);
            (_discID, _awaitsSpawn) = (RoomLink.ReadDiscID(_reader, _userID), false);
        }
    }

    private void Steer()
    {
        (float sin, float cos) = MathF.SinCos(Random.Shared.NextSingle() * MathF.Tau);
        var steer = new SteerCmd { DiscID = _discID, Steering = Steering.Towards(new Vector2(cos, sin)) };
        Send(PeerGameMsg.Command(new PeerGameCmd { cmdID = SteerCmd.ID, cmdData = steer }));
        _tally.CountCommand();
    }

    private void Send(PeerGameMsg msg) => Send(RoomLink.EncodeForServer(msg));

    private void Send(GSBuffer buffer) => _server.Send(buffer.Memory.Span, DeliveryMethod.ReliableOrdered);
}
