using Tickroom.Core;

namespace Tickroom.Game;

public partial class GameCmds
{
    private const uint RecordVersion = 1;
    private const uint WordBits = 32;

    /// <summary>Writes the command's ID and then its data. The executer is not consulted.</summary>
    public static bool PackCmd(BitStream bs, GameCommand cmd, uint cmdIDBits) =>
        bs.WriteUint(cmd.cmdID, cmdIDBits) && Encode(bs, cmd.cmdData, nameof(cmd.cmdData));

    /// <summary>False unless the whole command was read, so that none is ever executed on part of its data.</summary>
    public static bool UnpackCmd(BitStream bs, out GameCommand cmd, uint cmdIDBits)
    {
        cmd = new GameCommand();
        return ReadUint32(bs, cmdIDBits, out cmd.cmdID)
            && TryGetExecuter(cmd.cmdID, "unpack", out GameCmdExecuter? executer)
            && Decode(bs, executer.getCmdDataType(), out cmd.cmdData);
    }

    /// <summary>Writes the ID, the frame (32 bits), the data and, if the executer has one, the result.</summary>
    public static bool PackExecedCmd(BitStream bs, ExecutedGameCmd cmd, uint cmdIDBits) =>
        bs.WriteUint(cmd.cmd.cmdID, cmdIDBits)
        && bs.WriteUint(cmd.execFrame, WordBits)
        && TryGetExecuter(cmd.cmd.cmdID, "pack", out GameCmdExecuter? executer)
        && Encode(bs, cmd.cmd.cmdData, nameof(cmd.cmd.cmdData))
        && (executer.getCmdResType() is null || Encode(bs, cmd.execRes, nameof(cmd.execRes)));

    public static bool UnpackExecedCmd(BitStream bs, out ExecutedGameCmd cmd, uint cmdIDBits)
    {
        cmd = new ExecutedGameCmd { cmd = new GameCommand() };
        return ReadUint32(bs, cmdIDBits, out cmd.cmd.cmdID)
            && TryGetExecuter(cmd.cmd.cmdID, "unpack", out GameCmdExecuter? executer)
            && ReadUint32(bs, WordBits, out cmd.execFrame)
            && Decode(bs, executer.getCmdDataType(), out cmd.cmd.cmdData)
            && (executer.getCmdResType() is not { } resultType || Decode(bs, resultType, out cmd.execRes));
    }

    /// <summary>Writes the game's record: a version and a count (32 bits each), then every executed command.</summary>
    public bool PackAllExecedCmds(BitStream bs, uint cmdIDBits)
    {
        bs.WriteUint(RecordVersion, WordBits);
        bs.WriteUint((uint)cmdsExeced.Count, WordBits);
        foreach (ExecutedGameCmd executed in cmdsExeced)
        {
            if (!PackExecedCmd(bs, executed, cmdIDBits))
            {
                Debug.LogError($"GameCmds pack gamecommand {executed.cmd.cmdID} failed");
                return false;
            }
        }

        return true;
    }

    /// <param name="cmds">After a failure, the commands read before it.</param>
    public static bool UnpackAllExecedCmds(BitStream bs, uint cmdIDBits, out List<ExecutedGameCmd> cmds)
    {
        cmds = [];
        if (!ReadUint32(bs, WordBits, out uint version))
        {
            return RefuseRecord($"read version failed with bits left {bs.GetBitsLeft()}");
        }

        if (version != RecordVersion)
        {
            return RefuseRecord($"version {version} not supported");
        }

        if (!ReadUint32(bs, WordBits, out uint count))
        {
            return RefuseRecord($"read cmdCount failed with bits left {bs.GetBitsLeft()}");
        }

        for (uint i = 0; i < count; i++)
        {
            if (!UnpackExecedCmd(bs, out ExecutedGameCmd executed, cmdIDBits))
            {
                return RefuseRecord($"{i} failed with bits left {bs.GetBitsLeft()}");
            }

            cmds.Add(executed);
        }

        return true;
    }

    private static bool ReadUint32(BitStream bs, uint bits, out uint value)
    {
        bool read = bs.ReadUint(bits, out ulong wide);
        value = (uint)wide;
        return read;
    }

    private static bool Encode(BitStream bs, object? record, string name)
    {
        if (StructBSCodec.EncodeField(bs, record, 0, 0, null))
        {
            return true;
        }

        Debug.LogError($"GameCmds pack gamecommand {name} error");
        return false;
    }

    // A set null flag is refused too: no encoder writes one here, and an executer expects its record.
    private static bool Decode(BitStream bs, Type type, out object? record)
    {
        record = StructBSCodec.DecodeField(bs, type, 0, 0, out DecodeStatus status);
        return status == DecodeStatus.Complete && record is not null;
    }

    private static bool RefuseRecord(string reason)
    {
        Refusal.Report($"GameCmds unpack gamecommand {reason}");
        return false;
    }
}
