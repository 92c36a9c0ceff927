namespace Tickroom.Rooms;

/// <summary>
/// Lets one client's repeated faults through to the log at a bounded rate, and counts those held back, so that a
/// client cannot fill the disk with lines about itself.
/// </summary>
internal struct FaultLines
{
    private FloodMeter _meter;
    private int _held;

    /// <summary>True when this line may be written; <paramref name="held"/> is then the number held back before it.</summary>
    public bool TryTake(int perSecond, out int held)
    {
        if (_meter.TryCount(0, perSecond))
        {
            (held, _held) = (_held, 0);
            return true;
        }

        (held, _held) = (0, _held + 1);
        return false;
    }
}
