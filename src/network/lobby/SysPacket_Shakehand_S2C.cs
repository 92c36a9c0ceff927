using System.Text;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>The server's answer to the client's handshake.</summary>
public class SysPacket_Shakehand_S2C : Packet
{
    internal const uint PacketBytes = 37;

    /// <summary>Eight bits on the wire. The client ignores it, as it does <see cref="version"/>.</summary>
    public uint encrypt;

    public uint version;

    /// <summary>The server's clock in seconds.</summary>
    public uint servertime;

    /// <summary>The key that the client presents in its next handshake.</summary>
    public string sessionkey = "";

    public SysPacket_Shakehand_S2C()
    {
        ID = (uint)SysPacketID.GNetPacketID_ShakeHand;
        Length = PacketBytes;
    }

    public static Packet? DecodePacket(BitStream stream)
    {
        if (TakeSysBody(stream, PacketBytes) is not { } body)
        {
            return null;
        }

        if (!body.ReadUint(8, out ulong encrypt) || !body.ReadUint(32, out ulong version)
            || !body.ReadUint(32, out ulong servertime) || !body.ReadString(out string? sessionkey))
        {
            Refusal.Report("SysPacket_Shakehand_S2C.DecodePacket Error");
            return null;
        }

        // The next handshake presents this key, which must fill its fixed length as single-byte characters.
        if (sessionkey.Length != SessionKeyLength || !Ascii.IsValid(sessionkey))
        {
            Refusal.Report($"SysPacket_Shakehand_S2C.DecodePacket Error, sessionkey of {sessionkey.Length} characters"
                + $" is not {SessionKeyLength} ASCII ones");
            return null;
        }

        return new SysPacket_Shakehand_S2C
        {
            encrypt = (uint)encrypt,
            version = (uint)version,
            servertime = (uint)servertime,
            sessionkey = sessionkey,
        };
    }

    public override byte[]? EncodePacket()
    {
        BitStream stream = BeginSysPacket();
        stream.WriteUint((byte)encrypt, 8);
        stream.WriteUint(version, 32);
        stream.WriteUint(servertime, 32);
        return EndWithSessionKey(stream, sessionkey, nameof(sessionkey));
    }

    public override void Process(TCPConnecter conn) => conn.OnHandshake(this);
}
