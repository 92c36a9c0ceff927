using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>The first packet of a connection.</summary>
public class SysPacket_Shakehand_C2S : Packet
{
    public const uint Magic = 0x00030004;
    public const uint Version = 1;

    internal const uint PacketBytes = 36;

    public uint magic = Magic;
    public uint version = Version;

    /// <summary>The session key of the previous connection, or the initial one.</summary>
    public string requesttoken = "";

    public SysPacket_Shakehand_C2S()
    {
        ID = (uint)SysPacketID.GNetPacketID_ShakeHand;
        Length = PacketBytes;
    }

    /// <summary>The decoder of a server, which must then check all three fields.</summary>
    public static Packet? DecodePacket(BitStream stream)
    {
        if (TakeSysBody(stream, PacketBytes) is not { } body)
        {
            return null;
        }

        if (!body.ReadUint(32, out ulong magic) || !body.ReadUint(32, out ulong version)
            || !body.ReadString(out string? token))
        {
            Refusal.Report("SysPacket_Shakehand_C2S.DecodePacket Error");
            return null;
        }

        return new SysPacket_Shakehand_C2S { magic = (uint)magic, version = (uint)version, requesttoken = token };
    }

    public override byte[]? EncodePacket()
    {
        BitStream stream = BeginSysPacket();
        stream.WriteUint(magic, 32);
        stream.WriteUint(version, 32);
        return EndWithSessionKey(stream, requesttoken, nameof(requesttoken));
    }
}
