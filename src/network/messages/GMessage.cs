namespace Tickroom.Network;

/// <summary>One decoded message of the lobby link.</summary>
public class GMessage
{
    public uint ID { get; set; }

    /// <summary>The record, of the type registered for <see cref="ID"/>.</summary>
    public object? Param { get; set; }

    public GMsgHeaderType HeaderType { get; set; }

    /// <summary>The bytes that the message occupied on the wire, header included.</summary>
    public uint Length { get; set; }

    public bool Compressed { get; set; }
}
