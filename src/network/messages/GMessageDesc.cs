namespace Tickroom.Network;

/// <summary>The registration of one message.</summary>
public class GMessageDesc
{
    public uint Id { get; set; }

    public GMsgHeaderType HeaderType { get; set; }

    /// <summary>The exact body length in bytes of a message in the shorter form.</summary>
    public uint Length { get; set; }

    public required Type ParamType { get; set; }
}
