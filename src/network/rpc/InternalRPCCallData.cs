namespace Tickroom.Network;

/// <summary>A call as its server receives it.</summary>
public class InternalRPCCallData
{
    public ulong CallID { get; set; }

    public string MethodName { get; set; } = "";

    public byte[] Param { get; set; } = [];
}
