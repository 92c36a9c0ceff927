namespace Tickroom.Rooms;

/// <summary>
/// The measures of one user, shared by each record that the host makes for the user, so that a connection still
/// bound to an older record counts on the same ones. The flood meter belongs to the UDP poll thread; the fault lines are
/// taken there and on the room's tick, which applies the user's commands.
/// </summary>
internal sealed class UserMeters
{
    private readonly Lock _faultsLock = new();
    private FaultLines _faults;

    public FloodMeter Flood;

    /// <inheritdoc cref="FaultLines.TryTake"/>
    public bool TryTakeFaultLine(int perSecond, out int held)
    {
        lock (_faultsLock)
        {
            return _faults.TryTake(perSecond, out held);
        }
    }
}
