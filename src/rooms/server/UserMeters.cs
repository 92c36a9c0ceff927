namespace Tickroom.Rooms;

/// <summary>
/// The measures of one user, shared by each record that the host makes for the user, so that a connection still
/// bound to an older record counts on the same ones. They belong to the UDP poll thread.
/// </summary>
internal sealed class UserMeters
{
    public FloodMeter Flood;
    public FaultLines Faults;
}
