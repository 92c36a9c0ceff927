using System.Runtime.InteropServices;
using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>What a user makes a room send to everyone: their chat, or the ready count that they change.</summary>
internal enum Relayed
{
    Chat,
    ReadyCount,
}

/// <summary>
/// How much each user may still make a room send to everyone, apart for each kind of message, so that chat never
/// costs a user the others' knowing that they are ready. Frames share one ordered channel with it, and the slowest
/// link of a room carries far less than the fastest can send. It is kept by user, so a new connection does not renew
/// it. Any thread.
/// </summary>
internal sealed class RelayAllowance
{
    private readonly Lock _lock = new();
    private readonly Dictionary<ulong, Account> _accounts = [];

    /// <summary>False when the message has to be dropped; a user's first such message is logged.</summary>
    public bool TrySpend(uint roomid, ulong userid, Relayed kind, uint bytes, int packetsPerSecond)
    {
        lock (_lock)
        {
            ref Account account = ref CollectionsMarshal.GetValueRefOrAddDefault(_accounts, userid, out _);
            ref FloodMeter meter = ref kind == Relayed.Chat ? ref account.Chat : ref account.ReadyCounts;
            if (meter.TryFit(bytes, packetsPerSecond))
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
        public FloodMeter Chat;
        public FloodMeter ReadyCounts;
        public bool WasLogged;
    }
}
