/*
 * Sample types for the codec tests: public fields with Bits and BitsKey widths, beside shapes that
 * test its limits, such as types that contain themselves, lack a width or lack a parameterless
 * constructor.
 */
namespace Tickroom.Core.Tests.Records;

public enum Colour
{
    Red,
}

public record struct Point
{
    [Bits(16)] public short X;
    [Bits(16)] public short Y;
}

public record Ping
{
    [Bits(32)] public uint Time;
}

/// <summary>
/// Its own fields go into the stream before the inherited Time. Shared and Hidden stay out, being
/// static and internal, while Fixed is decoded although it is readonly.
/// </summary>
public sealed record TaggedPing : Ping
{
    public static int Shared = 1;

    [Bits(7)] public byte Tag;
    [Bits(8)] public readonly byte Fixed;

    internal int Hidden = 1;

    public TaggedPing()
    {
    }

    public TaggedPing(byte value) => Fixed = value;
}

public sealed class Player
{
    [Bits(8)] public int Id;
    public string? Name = "unnamed";
    [Bits(4)] public List<int>? Items = [];
    public bool Alive;
}

public sealed class WithoutWidth
{
    public int Count = 5;
    public bool After;
}

public sealed class WithoutConstructor(bool flag)
{
    public bool Flag = flag;
}

public sealed class Tree
{
    public Tree? Left;
    public Tree? Right;
}

public struct Branch
{
    public List<Branch> Children;
}

/// <summary>
/// Takes no bits, so the bits left cannot limit how many of it a list announces.
/// </summary>
public struct Nothing;

/// <summary>Every kind of value, and itself.</summary>
public sealed class Everything
{
    public bool Flag;
    [Bits(5)] public sbyte Tiny;
    [Bits(64)] public long Signed;
    [Bits(64)] public ulong Unsigned;
    public float Single;
    public double Double;
    public char Skipped;
    public string Text = "";
    public byte[] Bytes = [];
    public Point Point;
    [Bits(9)] public List<List<ushort>> Rows = [];
    [Bits(3), BitsKey(12)] public Dictionary<int, byte> Levels = [];
    public Dictionary<string, Point> Places = [];
    public List<Everything> Children = [];
}
