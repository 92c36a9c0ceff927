namespace Tickroom.Core;

/// <summary>The width that <see cref="StructBSCodec"/> gives each integer key of a dictionary field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BitsKeyAttribute(uint bitsKey) : Attribute
{
    public uint BitsKey { get; } = bitsKey;
}
