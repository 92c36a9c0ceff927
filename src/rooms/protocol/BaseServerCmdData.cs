namespace Tickroom.Rooms;

/// <summary>The base of commands that the server makes. One that a client sends is refused.</summary>
public class BaseServerCmdData : IPeerGameCmdData
{
    public bool isServerCmd() => true;

    public bool isUserCmd() => false;

    /// <inheritdoc/>
    public virtual uint getAssociatedObjID() => 0;

    public virtual void setSenderUserID(ulong userID)
    {
    }

    public virtual ulong getSenderUserID() => 0;
}
