using System.Runtime.CompilerServices;
using static Tickroom.Core.Refusal;

namespace Tickroom.Core;

// These are inlined so that a constant width folds their checks away; the failures stay out of line.
public sealed partial class BitStream
{
    /// <summary>Writes 1 to 64 bits. A value too large for them is refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WriteUint(ulong value, uint bits)
    {
        // Success first, here and below: code compiled at run time keeps this order, and falls through to it.
        if (bits is >= 1 and <= 64 && value <= Mask((int)bits))
        {
            Store(ToStreamOrder(value, (int)bits, _writePos), (int)bits);
            return true;
        }

        LogRefusedWrite(value, bits);
        return false;
    }

    /// <summary>Reads 1 to 64 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadUint(uint bits, out ulong value)
    {
        uint position = _readPos;
        if (bits is >= 1 and <= 64 && CanRead(bits))
        {
            value = FromStreamOrder(Load((int)bits), (int)bits, position);
            return true;
        }

        LogRefusedRead(bits);
        value = 0;
        return false;
    }

    /// <summary>
    /// Writes 2 to 64 bits in two's complement. Keep the value within the signed range of the width: one that
    /// overflows it by a single bit is accepted, and reads back with the other sign.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WriteInt(long value, uint bits)
    {
        if (bits is < 2 or > 64)
        {
            return Refuse("BitStream.WriteInt Invalid bit count");
        }

        // Adds 2^bits to a negative value without branching on the sign, which no predictor could guess.
        ulong wrap = (Mask((int)bits) + 1) & (ulong)(value >> 63);
        return WriteUint((ulong)value + wrap, bits);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadInt(uint bits, out long value)
    {
        bool read = ReadUint(bits, out ulong pattern);
        int spare = 64 - (int)bits;
        value = (long)pattern << spare >> spare;
        return read;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WriteBool(bool value)
    {
        Store(value ? 1UL : 0UL, 1);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadBool(out bool value)
    {
        if (CanRead(1))
        {
            value = (Load(1) & 1) != 0;
            return true;
        }

        LogRefusedRead(1);
        value = false;
        return false;
    }

    /// <summary>Writes an IEEE 754 value of 32 or 64 bits.</summary>
    public bool WriteFloat(double value, uint bits) => bits switch
    {
        32 => WriteUint(BitConverter.SingleToUInt32Bits((float)value), 32),
        64 => WriteUint(BitConverter.DoubleToUInt64Bits(value), 64),
        _ => Refuse("BitStream.WriteFloat Invalid bit size for float"),
    };

    /// <summary>Reads an IEEE 754 value of 32 or 64 bits.</summary>
    public bool ReadFloat(uint bits, out double value)
    {
        if (bits is not (32 or 64))
        {
            value = 0;
            return Refuse("BitStream.ReadFloat Invalid bit size for float");
        }

        bool read = ReadUint(bits, out ulong pattern);
        value = bits == 32 ? BitConverter.UInt32BitsToSingle((uint)pattern) : BitConverter.UInt64BitsToDouble(pattern);
        return read;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool CanRead(uint bits) => (ulong)_readPos + bits <= _writePos;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogRefusedWrite(ulong value, uint bits) => Report(bits switch
    {
        > 64 => "BitStream.WriteUint bits cannot exceed 64",
        0 => "BitStream.WriteUint bits cannot be 0",
        _ => $"BitStream.WriteUint value:{value} cannot exceed bits:{bits}",
    });

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogRefusedRead(uint bits)
    {
        if (bits > 64)
        {
            Report("BitStream.ReadUint bits cannot exceed 64");
        }
        else if (!CanRead(bits))
        {
            Note("[Warning]: BitStream.ReadUint Read beyond buffer");
        }
        else
        {
            Report("BitStream.ReadUint Read 0 bits");
        }
    }
}
