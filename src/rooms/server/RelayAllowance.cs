using System.Runtime.InteropServices;
using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>
/// How much each user may still make a room send to everyone. Frames share one ordered channel with it, and the slowest
/// link of a room carries far less than the fastest can send. It is kept by user, so a new connection does not renew
/// it. Any thread.
/// </summary>
internal sealed class RelayAllowance
{
    private readonly Lock _lock = new();
    private readonly Dictionary<ulong, Account> _accounts = [];

    /// <summary>False when the message has to be dropped; a user's first such message is logged.</summary>
    public bool TrySpend(uint roomid, ulong userid, uint bytes, int packetsPerSecond)
    {
        lock (_lock)
        {
            ref Account account = ref CollectionsMarshal.GetValueRefOrAddDefault(_accounts, userid, out _);
            if (account.Meter.TryFit(bytes, packetsPerSecond))
            {
                return true;
            }

            if (!account.WasLogged)
            {
                account.WasLogged = true;
                Debug.LogError($"PeerGameRoom {roomid} uid:{userid} sends too much to the room, drop the excess");
            }

            return false;
        }
    }

    public void Forget(ulong userid)
    {
        lock (_lock)
        {
            _accounts.Remove(userid);
        }
    }

    private struct Account
    {
        public FloodMeter Meter;
        public bool WasLogged;
    }
}
