using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>The client's ping and the server's pong, which share one layout.</summary>
public class SysPacket_PingPong : Packet
{
    private const uint PacketBytes = 5;

    /// <summary>The client's milliseconds in a ping, the server's seconds in a pong. The low 32 bits travel.</summary>
    public ulong ServerTime;

    public SysPacket_PingPong()
    {
        ID = (uint)SysPacketID.GNetPacketID_PingPong;
        Length = PacketBytes;
    }

    public static Packet? DecodePacket(BitStream stream)
    {
        if (stream.GetUnreadByteLen() < PacketBytes - 1)
        {
            return null;
        }

        if (!stream.ReadUint(32, out ulong time))
        {
            Refusal.Report("SysPacket_PingPong.DecodePacket Error");
            return null;
        }

        return new SysPacket_PingPong { ServerTime = time };
    }

    public override byte[] EncodePacket()
    {
        BitStream stream = BeginSysPacket();
        stream.WriteUint((uint)ServerTime, 32);
        return stream.GetBytes();
    }

    public override void Process(TCPConnecter conn) => conn.OnPong(this);
}
