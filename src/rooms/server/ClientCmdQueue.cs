using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>
/// The commands that a room has accepted on the UDP poll thread, until the next frame step takes them. It admits only
/// what that frame can carry, so that no client can keep a frame from being encoded and sent to the others.
/// </summary>
internal sealed class ClientCmdQueue
{
    private readonly Lock _lastFrameLock = new();

    // Each holds a reference.
    private readonly List<(ulong Sender, PeerGameCmd Cmd)> _waiting = [];
    private readonly Dictionary<ulong, Load> _loadBySender = [];
    private bool _closed;

    /// <summary>Stamps and queues, in order, the commands that fit into the sender's share of the frame.</summary>
    /// <returns>How many did not fit.</returns>
    public int Add(ulong sender, List<(PeerGameCmd Cmd, uint Bytes)> cmds, Load share, PeerGame game)
    {
        lock (_lastFrameLock)
        {
            if (_closed)
            {
                return 0;
            }

            int refused = 0;
            Load load = _loadBySender.GetValueOrDefault(sender);
            foreach ((PeerGameCmd cmd, uint bytes) in cmds)
            {
                var grown = new Load(load.Cmds + 1, load.Bytes + bytes);
                if (grown.Cmds <= share.Cmds && grown.Bytes <= share.Bytes && TryStamp(cmd, game))
                {
                    load = grown;
                    cmd.AddRef();
                    _waiting.Add((sender, cmd));
                }
                else
                {
                    refused++;
                }
            }

            _loadBySender[sender] = load;
            return refused;
        }
    }

    /// <summary>Gives the game the commands of those senders who are still users.</summary>
    public void HandTo(SPeerGame game, ConcurrentHashSet<ulong> users)
    {
        lock (_lastFrameLock)
        {
            foreach ((ulong sender, PeerGameCmd cmd) in _waiting)
            {
                if (users.Contains(sender))
                {
                    game.PushCmd(cmd);
                }
            }

            ReleaseWaiting();

            // A paused game saves up all it is given for its next frame.
            if (!game.GamePaused)
            {
                _loadBySender.Clear();
            }
        }
    }

    /// <summary>Drops what waits, and whatever is added from now on.</summary>
    public void Close()
    {
        lock (_lastFrameLock)
        {
            _closed = true;
            ReleaseWaiting();
        }
    }

    private static bool TryStamp(PeerGameCmd cmd, PeerGame game)
    {
        cmd.cmdIndex = game.NextCmdIndex;
        return cmd.cmdIndex <= PeerGameCodec.MaxCmdIndex;
    }

    private void ReleaseWaiting()
    {
        foreach ((_, PeerGameCmd cmd) in _waiting)
        {
            cmd.SubRef();
        }

        _waiting.Clear();
    }

    /// <summary>An amount of one frame.</summary>
    public readonly record struct Load(uint Cmds, uint Bytes);
}
