/*
 * Fits the frame codec to the Encode and Decode functions of a message descriptor.
 * PeerGameMsgTable registers them, and PeerGameMsgCodec calls them for the body alone, writing and
 * reading the header itself. The encoders can cast their argument because EncodeMessage first
 * checks it against the descriptor's ParameterType.
 */
using Tickroom.Core;

namespace Tickroom.Rooms;

// Descriptor functions for the messages whose bodies are in the frame codec's layouts. A decoder gives null on failure.
public partial class PeerGameMsgCodec
{
    /// <summary>Writes a <see cref="PGMSG_S2C_FrameDatas"/>: its states, then its commands.</summary>
    public static bool FrameDatasMsgEncodeFunc(object datas, BitStream bs)
    {
        var frame = (PGMSG_S2C_FrameDatas)datas;
        return PeerGameCodec.EncodeFrameStates(frame.frameStates, bs)
            && PeerGameCodec.EncodeFrameCmds(frame.frameCmds, bs);
    }

    public static PGMSG_S2C_FrameDatas? FrameDatasMsgDecodeFunc(BitStream bs, out bool criticalError)
    {
        // Unreadable states are not critical: the envelope's header gave the body's length, so the
        // receiver can skip this message and go on.
        criticalError = false;
        if (!PeerGameCodec.DecodeFrameStates(bs, out PeerGameFrameStates? states))
        {
            return null;
        }

        // Commands start at the bit where the states ended, so this must run second, as in the
        // encoder.
        if (PeerGameCodec.DecodeFrameCmds(bs, out PeerGameFrameCmds? cmds, out criticalError))
        {
            return new PGMSG_S2C_FrameDatas { frameStates = states, frameCmds = cmds };
        }

        if (criticalError)
        {
            LogStatesBeforeUnknownCmd(states);
        }

        return null;
    }

    public static bool FrameCmdsMsgEncodeFunc(object obj, BitStream bs) =>
        PeerGameCodec.EncodeFrameCmds((PeerGameFrameCmds)obj, bs);

    public static PeerGameFrameCmds? FrameCmdsMsgDecodeFunc(BitStream bs, out bool criticalError) =>
        PeerGameCodec.DecodeFrameCmds(bs, out PeerGameFrameCmds? cmds, out criticalError) ? cmds : null;

    public static bool FrameStatesMsgEncodeFunc(object obj, BitStream bs) =>
        PeerGameCodec.EncodeFrameStates((PeerGameFrameStates)obj, bs);

    /// <summary>
    /// Has no critical flag to pass on, since DecodeFrameStates reports none.
    /// </summary>
    public static PeerGameFrameStates? FrameStatesMsgDecodeFunc(BitStream bs) =>
        PeerGameCodec.DecodeFrameStates(bs, out PeerGameFrameStates? states) ? states : null;

    /// <summary>The likeliest cause is a state record that differs between the ends and shifts all behind it.</summary>
    private static void LogStatesBeforeUnknownCmd(PeerGameFrameStates states)
    {
        Refusal.Note($"PeerGameMsgCodec DecodeFrameCmds critical error: datas.frameStates.frame:{states.frame}, " +
            $"datas.frameStates.deltaTimeMS:{states.deltaTimeMS}, " +
            $"datas.frameStates.objStates.Count:{states.objStates.Count}");
        foreach (PeerGameObjState state in states.objStates)
        {
            // An empty Param marks a state whose payload was absent or rejected, which helps to
            // find where the two ends part.
            Refusal.Note($"PeerGameMsgCodec DecodeFrameCmds state: ObjectID:{state.ObjectID}, " +
                $"ObjectType:{state.ObjectType}, Param:{state.Param}");
        }
    }
}
