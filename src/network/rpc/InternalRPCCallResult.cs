namespace Tickroom.Network;

/// <summary>The outcome of a call, for the using code. The client itself makes none.</summary>
public class InternalRPCCallResult
{
    public ulong CallID { get; set; }

    public byte[]? Result { get; set; }

    public Exception? Exception { get; set; }
}
