namespace Tickroom.Core;

/// <summary>
/// The width that <see cref="StructBSCodec"/> gives an integer field, each element of a list field or each value of a
/// dictionary field: 1 to 64 bits unsigned, 2 to 64 signed. An integer without a width cannot be encoded.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BitsAttribute(uint bits) : Attribute
{
    public uint Bits { get; } = bits;
}
