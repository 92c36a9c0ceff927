using Tickroom.Core;

namespace Tickroom.Game;

// A frame on the wire: its number, a 16-bit count, and that many commands.
public partial class GSCommandGame
{
    private const uint CmdCountBits = 16;

    /// <summary>The width of a frame's number on the wire. All peers must agree on it.</summary>
    public virtual uint FrameIDBits => 24;

    /// <summary>The width of a command's ID on the wire. All peers must agree on it.</summary>
    public virtual uint CmdIDBits => 8;

    /// <summary>Keeps a received frame until it is due. One that cannot be unpacked is dropped whole.</summary>
    public bool ApplyCurrentFrameCmds(BitStream bs)
    {
        if (_unpackCurrentFrameCmds(bs, FrameIDBits, CmdIDBits) is not { } received)
        {
            return false;
        }

        _remoteFrameCmds.Enqueue(received);
        return true;
    }

    /// <summary>Writes <see cref="currentFrameCmds"/> as a frame that peers can apply.</summary>
    public bool PackCurrentFrameCmds(BitStream bs) => _packCurrentFrameCmds(bs, FrameIDBits, CmdIDBits);

    protected bool _packCurrentFrameCmds(BitStream bs, uint frameIDBits, uint cmdIDBits)
    {
        if (!bs.WriteUint(_currentFrameCmds.frame, frameIDBits))
        {
            return false;
        }

        int count = _currentFrameCmds.cmds.Count;
        if (count > ushort.MaxValue)
        {
            return Refuse($"cmds count {count} overflow");
        }

        if (!bs.WriteUint((uint)count, CmdCountBits))
        {
            return Refuse($"cmds count {count} write failed");
        }

        foreach (GameCommand cmd in _currentFrameCmds.cmds)
        {
            if (!GameCmds.PackCmd(bs, cmd, cmdIDBits))
            {
                return Refuse($"cmd {cmd.cmdID} pack failed");
            }
        }

        return true;

        bool Refuse(string reason)
        {
            Debug.LogError($"GSCommandGame _packCurrentFrameCmds frame {_currentFrameCmds.frame} {reason}");
            return false;
        }
    }

    protected FrameCmds? _unpackCurrentFrameCmds(BitStream bs, uint frameIDBits, uint cmdIDBits)
    {
        if (!bs.ReadUint(frameIDBits, out ulong frame))
        {
            return Refuse("read frame");
        }

        if (!bs.ReadUint(CmdCountBits, out ulong count))
        {
            return Refuse($"frame {frame} read cmdCount");
        }

        var received = new FrameCmds { frame = (uint)frame };
        for (uint i = 0; i < count; i++)
        {
            if (!GameCmds.UnpackCmd(bs, out GameCommand cmd, cmdIDBits))
            {
                return Refuse($"frame {frame} cmd {i} unpack cmd");
            }

            received.cmds.Add(cmd);
        }

        return received;

        FrameCmds? Refuse(string step)
        {
            Refusal.Report($"GSCommandGame _unpackCurrentFrameCmds {step} failed with bits left {bs.GetBitsLeft()}");
            return null;
        }
    }
}
