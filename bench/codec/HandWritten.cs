/*
 * Writes and reads units field by field with fixed widths, as the baseline for the codec's speed,
 * size and allocation. Write and Read have to keep the same order and widths, and both have to
 * follow the attributes on Unit, or the benchmark's setup throws.
 */
using Tickroom.Core;

namespace Tickroom.Bench;

/// <summary>The record codec's bits for a short list of units, by direct calls on the stream.</summary>
internal static class HandWritten
{
    public static bool Write(BitStream stream, List<Unit> units)
    {
        stream.WriteBool(false);
        // Seven bits hold a count up to 127. The sample's 64 units take 8 bits of header and 71
        // bits each, 4552 bits or 569 bytes in all.
        stream.WriteUint((ulong)units.Count, 7);
        foreach (Unit unit in units)
        {
            if (!(stream.WriteBool(false)
                && stream.WriteUint(unit.Id, 16)
                && stream.WriteInt(unit.X, 16)
                && stream.WriteInt(unit.Y, 16)
                && stream.WriteUint(unit.Heading, 9)
                && stream.WriteUint(unit.Health, 12)
                && stream.WriteBool(unit.Firing)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Allocates the result and nothing else.</summary>
    public static List<Unit>? Read(BitStream stream)
    {
        stream.ReadBool(out _);
        stream.ReadUint(7, out ulong count);
        // Sized to the count, so that adding never regrows the list and allocates more than the
        // result.
        var units = new List<Unit>((int)count);
        for (int i = 0; i < (int)count; i++)
        {
            if (!(stream.ReadBool(out _)
                && stream.ReadUint(16, out ulong id)
                && stream.ReadInt(16, out long x)
                && stream.ReadInt(16, out long y)
                && stream.ReadUint(9, out ulong heading)
                && stream.ReadUint(12, out ulong health)
                && stream.ReadBool(out bool firing)))
            {
                return null;
            }

            units.Add(new Unit
            {
                Id = (uint)id,
                X = (int)x,
                Y = (int)y,
                Heading = (uint)heading,
                Health = (uint)health,
                Firing = firing,
            });
        }

        return units;
    }
}
