using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>A leaky bucket over what one client sends. An envelope counts once for each packet it fills.</summary>
internal struct FloodMeter
{
    // A stalled link delivers all at once what was sent during the stall.
    private const int BurstSeconds = 4;

    private double _level;
    private long _timestamp;

    /// <summary>Counts an envelope of any length; false if the bucket is full already.</summary>
    public bool TryCount(uint bytes, int perSecond) => RoomAt(perSecond) > 0 && Add(bytes);

    /// <summary>Counts an envelope only if all of it fits.</summary>
    public bool TryFit(uint bytes, int perSecond) => RoomAt(perSecond) >= PacketsOf(bytes) && Add(bytes);

    private static uint PacketsOf(uint bytes) => 1 + (bytes / UdpDefine.MTU_OVERRIDE);

    private double RoomAt(int perSecond)
    {
        long now = Clock.Provider.GetTimestamp();
        _level = Math.Max(0, _level - (Clock.Provider.GetElapsedTime(_timestamp, now).TotalSeconds * perSecond));
        _timestamp = now;
        return ((double)BurstSeconds * perSecond) - _level;
    }

    private bool Add(uint bytes)
    {
        _level += PacketsOf(bytes);
        return true;
    }
}
