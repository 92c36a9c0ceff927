using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Rooms;

// On the UDP poll thread: from the bytes of a logged-in connection to the room's two queues.
public partial class PeerGameRoom
{
    private const int TrialStreamBytes = 32;

    private readonly ClientCmdQueue _lastFrameUdpCmds = new();

    // The user whose bytes the poll thread is reading, and the gate that has the codec's lines about them count
    // against that user's share.
    private ulong _parsingUser;
    private Func<bool>? _parseFaultGate;

    // Scratch of the UDP poll thread, the only one that parses, reused by every pass so that a pass allocates no more
    // than what it decodes. The lists and the decoding stream are emptied after each pass, so that they hold nothing of
    // a client between passes; the trial stream starts over at each command.
    private readonly List<PeerGameMsg> _passEnvelopes = [];
    private readonly List<(PeerGameCmd Cmd, uint Bytes)> _passAccepted = [];
    private readonly BitStream _decodeStream = new([], 0);
    private readonly BitStream _trialStream = new(TrialStreamBytes);

    /// <summary>
    /// How many commands of one user go into one frame; further ones wait for the next. The base shares what the
    /// frame's count field holds evenly among the users and the server. It is read on the UDP poll thread too.
    /// </summary>
    protected virtual uint _maxUserCmdsPerFrame => Math.Max(1, PeerGameCodec.MaxCmdCount / FrameShares);

    private uint FrameShares => (uint)_UserIds.Count + 1;

    internal void _Udp_OnUserConnected(UdpCientInfo info)
    {
        if (_intakeClosed || info.BindUser is not { UserId: var userid } user)
        {
            return;
        }

        // A user thrown out has to be added again by the host before the room sends it anything.
        if (user.AwaitsHost)
        {
            info.ReceiveBuffer.Clear();
            return;
        }

        SendUserMsg(userid, PeerGameMsgID.S2C_EnterRoom, new PGMSG_S2C_EnterRoom { roomID = RoomID });
        if (TakesInput(info, user))
        {
            ParseGuarded(info, userid, "OnUserConnected");
        }
        else
        {
            info.ReceiveBuffer.Clear();
        }

        _OnAddUserUDPConnected(userid);
    }

    internal void _Udp_OnUserData(UdpCientInfo info, byte[] data)
    {
        if (!_intakeClosed && info.BindUser is { UserId: var userid } user && TakesInput(info, user)
            && info.TryCollect(data, _server.PeerLog))
        {
            ParseGuarded(info, userid, "OnUserData");
        }
    }

    internal void _Udp_OnUserDisconnected(UdpCientInfo info)
    {
        if (info.BindUser is { } user)
        {
            QueueForTick(new _UserPeerGameMsg(user.UserId, msg: null, disconnectedUser: user));
        }
    }

    /// <summary>
    /// Whether the room takes what the connection's user sends: not while it counts the user as disconnected, and not
    /// after a kick, until the host adds the user again. While the set of disconnected users is unchanged, this reads
    /// no more than its version.
    /// </summary>
    private bool TakesInput(UdpCientInfo info, PeerGameUserInfo user)
    {
        if (user.AwaitsHost)
        {
            return false;
        }

        int version = _DisconnectedUserIds.Version;
        if (!info.KnowsShutOut || info.ShutOutVersion != version)
        {
            (info.ShutOutVersion, info.KnowsShutOut) = (version, true);
            info.IsShutOut = _DisconnectedUserIds.Contains(user.UserId);
        }

        return !info.IsShutOut;
    }

    private void ParseGuarded(UdpCientInfo info, ulong userid, string operation)
    {
        _parsingUser = userid;
        _parseFaultGate ??= () => _server.TakeFaultLine(_parsingUser);
        try
        {
            using Refusal.GateScope gate = Refusal.Through(_parseFaultGate);
            _Udp_OnUserData_ParseMsg(info, userid);
        }
        catch (Exception e)
        {
            CaughtException.Log($"PeerGameRoom {RoomID} uid:{userid} {operation} error: ", e);
        }
    }

    private void _Udp_OnUserData_ParseMsg(UdpCientInfo info, ulong userid)
    {
        try
        {
            ParsePass(info, userid, _passEnvelopes);
        }
        finally
        {
            _passEnvelopes.Clear();
            _passAccepted.Clear();
            _decodeStream.Clear();
        }
    }

    private void ParsePass(UdpCientInfo info, ulong userid, List<PeerGameMsg> envelopes)
    {
        if (!TryCutEnvelopes(info, userid, envelopes))
        {
            info.Kick();
            return;
        }

        foreach (PeerGameMsg envelope in envelopes)
        {
            if (envelope.isMsg)
            {
                QueueForTick(new _UserPeerGameMsg(userid, envelope, disconnectedUser: null));
            }
        }

        // The game is dropped when the tick destroys the room, which may be happening right now.
        if (envelopes.Exists(envelope => envelope.isCmd) && _UserIds.Contains(userid) && _game is { } game)
        {
            QueueCmds(game, userid, envelopes);
        }
    }

    /// <summary>Takes every whole envelope off the connection's bytes; false when the client has to go.</summary>
    private bool TryCutEnvelopes(UdpCientInfo info, ulong userid, List<PeerGameMsg> envelopes)
    {
        ReceiveBuffer buffer = info.ReceiveBuffer;
        int offset = 0;
        while (offset < buffer.Count)
        {
            var read = EnvelopeRead.At(buffer, offset, _server.C2S_MsgCodec, _decodeStream);
            if (!info.BindUser!.Meters.Flood.TryCount(read.BytesRead, _server.MaxEnvelopesPerSecond))
            {
                _server.PeerLog.LogError(info.Source, ParseLine(userid, "too many envelopes, kick user"));
                return false;
            }

            if (read.Msg is { } envelope)
            {
                envelopes.Add(envelope);
            }
            else if (read.IsCritical)
            {
                LogCriticalError(info, userid, envelopes, buffer);
                return false;
            }
            else if (read.IsWhole)
            {
                _server.LogFault(userid, ParseLine(userid, $"ignore read error msg, retLength:{read.Length} " +
                    $"bufferReaded:{offset} info.ReceiveBufferOffset:{buffer.Count}"), isError: false);
            }
            else
            {
                break;
            }

            offset += (int)read.Length;
        }

        buffer.Consume(offset);
        return true;
    }

    private void QueueCmds(SPeerGame game, ulong userid, List<PeerGameMsg> envelopes)
    {
        var share = new ClientCmdQueue.Share(_maxUserCmdsPerFrame, (uint)UdpDefine.MaxMessageBytes / FrameShares);
        List<(PeerGameCmd Cmd, uint Bytes)> accepted = _passAccepted;
        foreach (PeerGameMsg envelope in envelopes)
        {
            if (envelope is not { isCmd: true, data: PeerGameCmd cmd })
            {
                continue;
            }

            cmd.cmdData.setSenderUserID(userid);
            if (TryMeasure(cmd, userid, share, out uint bytes) && game._Udp_PreCheckCmd(userid, cmd))
            {
                accepted.Add((cmd, bytes));
            }
        }

        int dropped = _lastFrameUdpCmds.Add(userid, accepted, share, game);
        if (dropped > 0)
        {
            _server.LogFault(userid, ParseLine(userid, $"drop {dropped} cmds, the queue or the command index is full"));
        }
    }

    /// <summary>
    /// Encodes a command on trial. Not all that can be read can be written, a list with a missing element for one, and
    /// in a frame the failure would be everyone's. A command longer than the sender's share would never fit a frame.
    /// </summary>
    private bool TryMeasure(PeerGameCmd cmd, ulong userid, ClientCmdQueue.Share share, out uint bytes)
    {
        BitStream trial = _trialStream;
        trial.Reset();
        bool encoded = PeerGameCodec.EncodeCmd(cmd, trial);
        bytes = trial.GetByteLen();
        if (!encoded)
        {
            _server.LogFault(userid, ParseLine(userid, $"refuse cmd {cmd.cmdID}, it cannot be encoded"));
            return false;
        }

        if (bytes <= share.Bytes)
        {
            return true;
        }

        _server.LogFault(userid, ParseLine(userid,
            $"refuse cmd {cmd.cmdID}, its {bytes} bytes exceed the sender's share of a frame, {share.Bytes} bytes"));
        return false;
    }

    /// <summary>Its lines go together or not at all.</summary>
    private void LogCriticalError(UdpCientInfo info, ulong userid, List<PeerGameMsg> envelopes, ReceiveBuffer buffer)
    {
        if (!_server.PeerLog.TryTake(info.Source))
        {
            return;
        }

        Debug.LogError(ParseLine(userid, "decode critical error, kick user"));
        foreach (PeerGameCmd cmd in envelopes.Select(envelope => envelope.data).OfType<PeerGameCmd>())
        {
            Debug.Log(ParseLine(
                userid, $"frame cmd: cmdID:{cmd.cmdID}, cmdIndex:{cmd.cmdIndex}, cmdData:{cmd.cmdData}"));
        }

        foreach (PeerGameMsg msg in envelopes.Where(envelope => envelope.isMsg))
        {
            Debug.Log(ParseLine(userid, $"frame msg: msgType:{msg.msgType}, msgID:{msg.msgID}, msgData:{msg.data}"));
        }

        Debug.Log(ParseLine(userid, EnvelopeRead.Dump(buffer)));
    }

    private string ParseLine(ulong userid, string text) =>
        $"PeerGameRoom {RoomID} uid:{userid} OnUserData_ParseMsg {text}";
}
