using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>
/// Lets one client's repeated faults through to the log at a bounded rate, and counts those held back, so that a
/// client cannot fill the disk with lines about itself.
/// </summary>
internal struct FaultLines
{
    private FloodMeter _meter;
    private int _held;
    private long _lastCount;

    /// <summary>
    /// True when this line may be written; <paramref name="held"/> is then the number held back before it, told at most
    /// once a second, so that the count does not double the lines of a client that keeps at it.
    /// </summary>
    public bool TryTake(int perSecond, out int held)
    {
        held = 0;
        if (!_meter.TryCount(0, perSecond))
        {
            _held++;
            return false;
        }

        long now = Clock.Provider.GetTimestamp();
        if (_held > 0 && Clock.Provider.GetElapsedTime(_lastCount, now) >= TimeSpan.FromSeconds(1))
        {
            (held, _held, _lastCount) = (_held, 0, now);
        }

        return true;
    }
}
