using Tickroom.Core;
using static Tickroom.Core.Refusal;

namespace Tickroom.Rooms;

/// <summary>The small steps from which both room codecs are made. Each failure is one error line and false.</summary>
internal static class CodecSteps
{
    /// <summary>Reads a header field.</summary>
    public static bool TryRead(this BitStream bs, uint bits, string error, out uint value)
    {
        bool read = bs.ReadUint(bits, out ulong wide);
        value = (uint)wide;
        return read || Refuse(error);
    }

    public static uint WholeBytes(uint bits) => (uint)((bits + 7UL) / 8);
}
