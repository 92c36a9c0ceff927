namespace Tickroom.Rooms;

/// <summary>
/// The payload of a command: a record whose public fields go on the wire. Derive it from
/// <see cref="BaseUserCmdData"/> or <see cref="BaseServerCmdData"/> and register it with
/// <see cref="PeerGameCodec.RegisterCmd"/>.
/// </summary>
public interface IPeerGameCmdData
{
    /// <summary>True for a command that only the server may make.</summary>
    bool isServerCmd();

    /// <summary>True for a command that players send.</summary>
    bool isUserCmd();

    /// <summary>The object that executes the command; 0 for a global command, which a handler runs.</summary>
    uint getAssociatedObjID();

    void setSenderUserID(ulong userID);

    ulong getSenderUserID();
}
