namespace Tickroom.Network;

/// <summary>Bit 0 of every packet of the lobby link.</summary>
public enum PacketType
{
    Sys = 0,
    Msg = 1,
}
