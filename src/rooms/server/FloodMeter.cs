using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>
/// A leaky bucket over what one connection sends. It bounds the work and the queues that one client can cause, also in
/// the links of the other players, to whom its chat and commands are passed on.
/// </summary>
internal struct FloodMeter
{
    // A stalled link delivers all at once what was sent during the stall.
    private const int BurstSeconds = 4;

    private double _level;
    private long _timestamp;

    /// <summary>Counts an envelope, once for every packet that it fills; false if the bucket is full already.</summary>
    public bool TryCount(uint bytes, int perSecond)
    {
        long now = Clock.Provider.GetTimestamp();
        _level = Math.Max(0, _level - (Clock.Provider.GetElapsedTime(_timestamp, now).TotalSeconds * perSecond));
        _timestamp = now;
        if (_level >= (double)BurstSeconds * perSecond)
        {
            return false;
        }

        _level += 1 + (bytes / UdpDefine.MTU_OVERRIDE);
        return true;
    }
}
