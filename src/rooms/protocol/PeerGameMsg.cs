namespace Tickroom.Rooms;

/// <summary>One envelope of the room link: a message or a command.</summary>
public class PeerGameMsg
{
    public const uint MSG_TYPE_MSG = 0;
    public const uint MSG_TYPE_CMD = 1;

    public uint msgType;

    /// <summary>One of <see cref="PeerGameMsgID"/> or a game's own ID; 0 for a command.</summary>
    public uint msgID;

    /// <summary>The message's record, or the <see cref="PeerGameCmd"/>.</summary>
    public object? data;

    /// <summary>The bytes that the envelope takes on the wire; set by encoding and by decoding.</summary>
    public uint length;

    public bool isMsg => msgType == MSG_TYPE_MSG;

    public bool isCmd => msgType == MSG_TYPE_CMD;

    public static PeerGameMsg Message(uint msgID, object data) => new() { msgID = msgID, data = data };

    public static PeerGameMsg Command(PeerGameCmd cmd) => new() { msgType = MSG_TYPE_CMD, data = cmd };
}
