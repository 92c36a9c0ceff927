using Tickroom.Core;
using Tickroom.Network;
using Tickroom.Rooms;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;

namespace Tickroom.Resilience.Tests;

/// <summary>A member of a room, on a perfect link, that sends all it can and comes back when thrown out.</summary>
internal sealed class Flooder : PeerGameClient
{
    public const ulong UserID = 666;

    private const uint RoomID = 1;
    private const string Token = "flooder-0123456789abcdef";
    private const int LongChatPackets = 20;

    // Whole envelopes that cannot be read, which the server skips.
    private static readonly byte[][] Garbage = [Hex.Parse("00 0B 01 01"), Hex.Parse("00 04 02 00 00")];

    private readonly System.Random _random = new(1);
    private readonly GameServerHost _host;
    private uint _frame;
    private double _allowance;

    public Flooder(GameServerHost host)
    {
        _host = host;
        Init("lobby.invalid", 1);
        userInfo = new MSG_UserSessionData { UserID = UserID, SessionKey = Token };
    }

    public int Logins { get; private set; }

    /// <summary>What it has sent, counted as the server does.</summary>
    public int Envelopes { get; private set; }

    /// <summary>Until it is set, the flood of ready messages holds up the start.</summary>
    public bool LetsStart { get; set; }

    public Task EnterAsync() => _host.AddUsersAsync(new Game.PipeMsg.UserInfo(UserID, RoomID, "F", "{}", "", Token));

    /// <param name="isFlatOut">Ten times the server's limit, and noise; otherwise nine tenths of the limit.</param>
    public void Flood(uint deltaTimeMS, bool isFlatOut)
    {
        if (!udpConnecter.IsConnected)
        {
            LogIn();
        }

        // What a pause of this thread has cost is not made up for.
        _allowance += Math.Min(deltaTimeMS, 100) * (isFlatOut ? 5 : 0.45);
        while (_allowance > 0)
        {
            int cost = SendOne(isFlatOut);
            (_allowance, Envelopes) = (_allowance - cost, Envelopes + cost);
        }

        udpConnecter.Polling();
        Update(deltaTimeMS);
    }

    protected override void _ProcessMsg(PeerGameMsg msg) =>
        _frame = (msg.data as PGMSG_S2C_FrameDatas)?.frameStates.frame ?? _frame;

    private void LogIn()
    {
        DisconnectUdp();
        _host.ReconnectUserAsync(UserID, RoomID, Token).Wait();
        ConnectUdp("127.0.0.1", _host.Port);
        Logins++;
    }

    private int SendOne(bool withNoise)
    {
        switch (_random.Next(7))
        {
            case 0:
                RoomChat(new string('x', (LongChatPackets * UdpDefine.MTU_OVERRIDE) - 100));
                return LongChatPackets;
            case 1:
                RoomChat("hello");
                break;
            case 2:
                Send(PeerGameMsgID.C2S_RoomUserReady, new PGMSG_C2S_RoomUserReady { isReady = LetsStart });
                break;
            case 3:
                Send(PeerGameMsgID.C2S_RequestFrame, new PGMSG_C2S_RequestFrame { frame = _frame });
                break;
            case 4:
                SendGarbage(withNoise && _random.Next(200) == 0);
                break;
            default:
                var steer = new SteerCmd { DiscID = (uint)_random.Next(8), Steering = new() { X = sbyte.MinValue } };
                SendPeerGameCmd(new PeerGameCmd { cmdID = SteerCmd.ID, cmdData = steer });
                break;
        }

        return 1;
    }

    private void SendGarbage(bool isNoise)
    {
        byte[] bytes = isNoise ? new byte[100] : Garbage[_random.Next(Garbage.Length)];
        if (isNoise)
        {
            _random.NextBytes(bytes);
        }

        udpConnecter.Send(new BitStream(bytes, (uint)bytes.Length).GetGSBuffer());
    }

    private void Send(uint msgID, object record) => SendPGMessage(PeerGameMsg.Message(msgID, record));
}
