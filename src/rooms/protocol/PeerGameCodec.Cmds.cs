using System.Diagnostics.CodeAnalysis;
using Tickroom.Core;
using static Tickroom.Core.Refusal;

namespace Tickroom.Rooms;

public static partial class PeerGameCodec
{
    /// <summary>Writes the frame number and a count, then each command.</summary>
    public static bool EncodeFrameCmds(PeerGameFrameCmds? frameCmds, BitStream bs)
    {
        if (frameCmds is null)
        {
            return Refuse("PeerGameCodec EncodeFrameCmds frameCmds is null");
        }

        if (!bs.WriteUint(frameCmds.frame, Bits.frameBits)
            || !bs.WriteUint((ulong)frameCmds.cmds.Count, Bits.cmdCountBits))
        {
            return false;
        }

        foreach (PeerGameCmd cmd in frameCmds.cmds)
        {
            if (!EncodeCmd(cmd, bs))
            {
                return Refuse(
                    $"PeerGameCodec EncodeFrameCmds cmdid:{cmd.cmdID} cmdIndex:{cmd.cmdIndex} EncodeCmd failed");
            }
        }

        return true;
    }

    /// <summary>Writes the command's ID and index, then the payload.</summary>
    public static bool EncodeCmd(PeerGameCmd cmd, BitStream bs) =>
        bs.WriteUint(cmd.cmdID, Bits.cmdIDBits)
        && bs.WriteUint(cmd.cmdIndex, Bits.cmdIndexBits)
        && (StructBSCodec.EncodeField(bs, cmd.cmdData, 0, 0) || Refuse("PeerGameCodec EncodeCmd cmd.cmdData error"));

    /// <param name="criticalError">A command's ID is not registered: the two ends do not play the same game.</param>
    public static bool DecodeFrameCmds(
        BitStream bs, [NotNullWhen(true)] out PeerGameFrameCmds? frameCmds, out bool criticalError)
    {
        (frameCmds, criticalError) = (null, false);
        if (!bs.TryRead(Bits.frameBits, "DecodeFrameCmds frame error", out uint frame)
            || !bs.TryRead(Bits.cmdCountBits, "DecodeFrameCmds cmdCount error", out uint count))
        {
            return false;
        }

        var decoded = PeerGameFrameCmds.Take(nameof(DecodeFrameCmds), frame);
        for (uint i = 0; i < count; i++)
        {
            if (!DecodeCmd(bs, out PeerGameCmd? cmd, out criticalError))
            {
                return Refuse($"DecodeFrameCmds cmd {i} error");
            }

            decoded.cmds.AddWithRef(cmd);
        }

        frameCmds = decoded;
        return true;
    }

    /// <summary>Reads a command. It fails unless there is a payload and every field of it could be read.</summary>
    /// <param name="criticalError">The ID is not registered, and a command has no length by which to skip it.</param>
    public static bool DecodeCmd(BitStream bs, [NotNullWhen(true)] out PeerGameCmd? cmd, out bool criticalError) =>
        DecodeCmd(bs, out cmd, out criticalError, out _);

    /// <param name="status">Of the payload; see <see cref="ReachedEnd"/>. Complete also when there was none.</param>
    internal static bool DecodeCmd(
        BitStream bs, [NotNullWhen(true)] out PeerGameCmd? cmd, out bool criticalError, out DecodeStatus status)
    {
        (cmd, criticalError, status) = (null, false, DecodeStatus.Incomplete);
        if (!bs.TryRead(Bits.cmdIDBits, "PeerGameCodec DecodeCmd cmdID error", out uint cmdID)
            || !bs.TryRead(Bits.cmdIndexBits, "PeerGameCodec DecodeCmd cmdIndex error", out uint cmdIndex))
        {
            return false;
        }

        if (!_cmdTypes.TryGetValue(cmdID, out Type? type))
        {
            (criticalError, status) = (true, DecodeStatus.Invalid);
            return Refuse($"PeerGameCodec DecodeCmd cmdID {cmdID} not registered");
        }

        if (DecodePayload(bs, type, nameof(DecodeCmd), out status) is not IPeerGameCmdData data
            || status != DecodeStatus.Complete)
        {
            return false;
        }

        cmd = PeerGameCmd.Pool.Get(nameof(DecodeCmd));
        (cmd.cmdID, cmd.cmdIndex, cmd.cmdData) = (cmdID, cmdIndex, data);
        return true;
    }
}
