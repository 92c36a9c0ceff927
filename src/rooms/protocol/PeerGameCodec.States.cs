/*
 * Packs the object states of a frame into a bit stream and reads them back. EncodeFrameStates
 * writes a header and hands each state to EncodeState; DecodeFrameStates reads the header and
 * calls the private DecodeState once per counted state, which finds the payload type in
 * _stateTypes and reads it through DecodePayload. Header fields carry no names or lengths, so both
 * ends need the same widths and registered types, and a change in the order of writes needs the
 * same change in the reads.
 */
using System.Diagnostics.CodeAnalysis;
using Tickroom.Core;
using static Tickroom.Core.Refusal;

namespace Tickroom.Rooms;

public static partial class PeerGameCodec
{
    /// <summary>Writes the frame number, its duration and a count, then each state.</summary>
    public static bool EncodeFrameStates(PeerGameFrameStates? frameStates, BitStream bs)
    {
        if (frameStates is null)
        {
            return Refuse("PeerGameCodec EncodeFrameStates frameStates is null");
        }

        // The count tells the decoder when to stop, as no end mark follows the states. A width
        // limits its value: with 8 count bits, a frame of 256 states cannot be sent.
        if (!bs.WriteUint(frameStates.frame, Bits.frameBits)
            || !bs.WriteUint(frameStates.deltaTimeMS, Bits.deltaTimeMSBits)
            || !bs.WriteUint((ulong)frameStates.objStates.Count, Bits.objectCountBits))
        {
            return false;
        }

        foreach (PeerGameObjState? state in frameStates.objStates)
        {
            if (state is null)
            {
                return Refuse("PeerGameCodec EncodeFrameStates state is null");
            }

            if (!EncodeState(state, bs))
            {
                return Refuse("PeerGameCodec EncodeFrameStates EncodeState failed");
            }
        }

        return true;
    }

    /// <summary>Writes the object's ID and type, then the payload.</summary>
    public static bool EncodeState(PeerGameObjState state, BitStream bs) =>
        bs.WriteUint(state.ObjectID, Bits.objectIDBits)
        && bs.WriteUint(state.ObjectType, Bits.objectTypeBits)
        && (StructBSCodec.EncodeField(bs, state.Param, 0, 0) || Refuse(
            $"PeerGameCodec EncodeState objectID:{state.ObjectID} objectType:{state.ObjectType} state.Param error"));

    public static bool DecodeFrameStates(BitStream bs, [NotNullWhen(true)] out PeerGameFrameStates? frameStates)
    {
        frameStates = null;
        if (!bs.TryRead(Bits.frameBits, "DecodeFrameStates frame error", out uint frame)
            || !bs.TryRead(Bits.deltaTimeMSBits, "DecodeFrameStates deltaTimeMS error", out uint deltaTimeMS)
            || !bs.TryRead(Bits.objectCountBits, "DecodeFrameStates stateCount error", out uint count))
        {
            return false;
        }

        var decoded = PeerGameFrameStates.Take(nameof(DecodeFrameStates), frame, deltaTimeMS);
        for (uint i = 0; i < count; i++)
        {
            // A Rejected payload was read to its end, so its state stays in the frame without a
            // Param and the next is read from its place. After a payload that did not reach its
            // end, the next ID's position is unknown, so the whole frame fails.
            if (!DecodeState(bs, out PeerGameObjState? state, out DecodeStatus status) || !ReachedEnd(status))
            {
                return Refuse($"DecodeFrameStates state {i} error");
            }

            decoded.objStates.AddWithRef(state);
        }

        // Set only now, so a caller never receives a frame with some of its states missing.
        frameStates = decoded;
        return true;
    }

    /// <summary>Reads a state. One whose payload is absent or cannot be read has no <c>Param</c>.</summary>
    public static bool DecodeState(BitStream bs, [NotNullWhen(true)] out PeerGameObjState? state) =>
        DecodeState(bs, out state, out _);

    /// <param name="status">Of the payload. Unless it reached its end, what follows is not read from its place.</param>
    private static bool DecodeState(
        BitStream bs, [NotNullWhen(true)] out PeerGameObjState? state, out DecodeStatus status)
    {
        (state, status) = (null, DecodeStatus.Incomplete);
        if (!bs.TryRead(Bits.objectIDBits, "PeerGameCodec DecodeState objectID error", out uint objectID)
            || !bs.TryRead(Bits.objectTypeBits, "PeerGameCodec DecodeState objectType error", out uint objectType))
        {
            return false;
        }

        // Without a registered type the payload's extent is unknown; status stays Incomplete.
        if (!_stateTypes.TryGetValue(objectType, out Type? type))
        {
            return Refuse($"PeerGameCodec DecodeState objectType {objectType} not registered");
        }

        object? param = DecodePayload(bs, type, nameof(DecodeState), out status);
        state = PeerGameObjState.Pool.Get(nameof(DecodeState));
        (state.ObjectID, state.ObjectType) = (objectID, objectType);
        // A record that was only partly read is dropped, yet the method still returns true: the ID
        // and type are good, and status tells DecodeFrameStates whether it can read on.
        state.Param = status == DecodeStatus.Complete ? param : null;
        return true;
    }
}
