using System.Runtime.InteropServices;
using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>
/// The commands that a room has accepted on the UDP poll thread, until a frame step takes them. A frame gets no more
/// than a share from each sender, so that no client can keep it from being encoded and sent to the others.
/// </summary>
internal sealed class ClientCmdQueue
{
    // A stalled link delivers seconds' worth of commands at once. They wait for their turn, up to this many shares.
    private const int MaxWaitingShares = 40;

    private readonly Lock _lastFrameLock = new();

    // In the order of their indices. Each holds a reference.
    private readonly List<Entry> _waiting = [];
    private readonly Dictionary<ulong, Account> _accounts = [];
    private bool _closed;

    /// <summary>Stamps and queues, in order, the commands for which the sender has room.</summary>
    /// <returns>How many were refused.</returns>
    public int Add(ulong sender, List<(PeerGameCmd Cmd, uint Bytes)> cmds, Share share, PeerGame game)
    {
        lock (_lastFrameLock)
        {
            if (_closed)
            {
                return 0;
            }

            int refused = 0;
            ref Account account = ref AccountOf(sender);
            foreach ((PeerGameCmd cmd, uint bytes) in cmds)
            {
                if (account.HasRoomFor(bytes, share) && TryStamp(cmd, game))
                {
                    account.Charge(bytes);
                    cmd.AddRef();
                    _waiting.Add(new Entry(sender, cmd, bytes));
                }
                else
                {
                    refused++;
                }
            }

            return refused;
        }
    }

    /// <summary>Gives the game a frame's commands, and drops those of senders who are no longer users.</summary>
    public void HandTo(SPeerGame game, ConcurrentHashSet<ulong> users, uint cmdsPerSender)
    {
        lock (_lastFrameLock)
        {
            int kept = 0;
            for (int i = 0; i < _waiting.Count; i++)
            {
                Entry entry = _waiting[i];
                ref uint handed = ref AccountOf(entry.Sender).Handed;
                if (!users.Contains(entry.Sender))
                {
                    entry.Cmd.SubRef();
                }
                else if (handed < cmdsPerSender)
                {
                    handed++;
                    game.PushCmd(entry.Cmd);
                    entry.Cmd.SubRef();
                }
                else
                {
                    _waiting[kept++] = entry;
                }
            }

            _waiting.RemoveRange(kept, _waiting.Count - kept);

            // A paused game saves up all it is given for its next frame.
            if (!game.GamePaused)
            {
                ChargeOnlyWhatWaits();
            }
        }
    }

    /// <summary>Drops what waits, and whatever is added from now on.</summary>
    public void Close()
    {
        lock (_lastFrameLock)
        {
            _closed = true;
            _waiting.ForEach(entry => entry.Cmd.SubRef());
            _waiting.Clear();
        }
    }

    private static bool TryStamp(PeerGameCmd cmd, PeerGame game)
    {
        cmd.cmdIndex = game.NextCmdIndex;
        return cmd.cmdIndex <= PeerGameCodec.MaxCmdIndex;
    }

    private ref Account AccountOf(ulong sender) =>
        ref CollectionsMarshal.GetValueRefOrAddDefault(_accounts, sender, out _);

    private void ChargeOnlyWhatWaits()
    {
        _accounts.Clear();
        foreach (Entry entry in _waiting)
        {
            AccountOf(entry.Sender).Charge(entry.Bytes);
        }
    }

    /// <summary>One sender's part of one frame.</summary>
    public readonly record struct Share(uint Cmds, uint Bytes);

    private readonly record struct Entry(ulong Sender, PeerGameCmd Cmd, uint Bytes);

    /// <summary>What one sender has sent that is in no frame yet.</summary>
    private struct Account
    {
        /// <summary>How many of the commands the game has been given for its next frame.</summary>
        public uint Handed;

        private uint _cmds;
        private uint _bytes;

        // The bytes never exceed one share, so they fit whichever frame they go into.
        public readonly bool HasRoomFor(uint bytes, Share share) =>
            _cmds < (long)share.Cmds * MaxWaitingShares && _bytes + bytes <= share.Bytes;

        public void Charge(uint bytes) => (_cmds, _bytes) = (_cmds + 1, _bytes + bytes);
    }
}
