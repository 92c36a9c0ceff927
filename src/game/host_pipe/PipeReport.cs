namespace Tickroom.Game;

/// <summary>One answer or report of the game server. What its type does not carry is 0 or empty.</summary>
public sealed record PipeReport(G2SMsgType MsgType)
{
    public ulong UserID { get; init; }

    public uint RoomID { get; init; }

    public GSErrCode Result { get; init; }

    /// <summary>The recipients of a broadcast.</summary>
    public ulong[] Users { get; init; } = [];

    public byte[] Msg { get; init; } = [];
}
