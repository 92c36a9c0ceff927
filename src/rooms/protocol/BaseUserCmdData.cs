namespace Tickroom.Rooms;

/// <summary>The base of commands that players send.</summary>
public class BaseUserCmdData : IPeerGameCmdData
{
    // Private, so never on the wire: the server stamps it on arrival, and no client can claim another's name.
    private ulong _senderUserID;

    public bool isServerCmd() => false;

    public bool isUserCmd() => true;

    /// <inheritdoc/>
    /// <remarks>The sender chooses it, so the object must check that the sender may command it.</remarks>
    public virtual uint getAssociatedObjID() => 0;

    public void setSenderUserID(ulong userID) => _senderUserID = userID;

    /// <summary>The sender on the server; 0 in the copy that a client receives.</summary>
    public ulong getSenderUserID() => _senderUserID;
}
