namespace Tickroom.Network;

/// <summary>Bits 1 to 7 of the first byte of a system packet.</summary>
public enum SysPacketID
{
    GNetPacketID_ShakeHand = 1,
    GNetPacketID_PingPong = 2,
}
