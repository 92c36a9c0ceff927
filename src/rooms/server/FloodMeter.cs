using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>A leaky bucket over what one client sends. An envelope counts once for each packet it fills.</summary>
internal struct FloodMeter
{
    private LeakyBucket _bucket;

    /// <summary>Counts an envelope of any length; false if the bucket is full already.</summary>
    public bool TryCount(uint bytes, int perSecond) => _bucket.RoomAt(perSecond) > 0 && Add(bytes);

    /// <summary>Counts an envelope only if all of it fits.</summary>
    public bool TryFit(uint bytes, int perSecond) => _bucket.RoomAt(perSecond) >= PacketsOf(bytes) && Add(bytes);

    private static uint PacketsOf(uint bytes) => 1 + (bytes / UdpDefine.MTU_OVERRIDE);

    private bool Add(uint bytes)
    {
        _bucket.Add(PacketsOf(bytes));
        return true;
    }
}
