using MessagePack;
using ProtoBuf;
using Tickroom.Core;

namespace Tickroom.Bench;

/// <summary>The state of one game object, annotated for all three codecs.</summary>
[MessagePackObject]
[ProtoContract]
public sealed record Unit
{
    [Bits(16), Key(0), ProtoMember(1)] public uint Id;
    [Bits(16), Key(1), ProtoMember(2, DataFormat = DataFormat.ZigZag)] public int X;
    [Bits(16), Key(2), ProtoMember(3, DataFormat = DataFormat.ZigZag)] public int Y;
    [Bits(9), Key(3), ProtoMember(4)] public uint Heading;
    [Bits(12), Key(4), ProtoMember(5)] public uint Health;
    [Key(5), ProtoMember(6)] public bool Firing;

    /// <summary>The same units in every run, spread over the whole range of each field.</summary>
    public static List<Unit> Sample(int count)
    {
        var random = new System.Random(1);
        return
        [
            .. Enumerable.Range(0, count).Select(_ => new Unit
            {
                Id = (uint)random.Next(1 << 16),
                X = random.Next(short.MinValue, short.MaxValue),
                Y = random.Next(short.MinValue, short.MaxValue),
                Heading = (uint)random.Next(360),
                Health = (uint)random.Next(1 << 12),
                Firing = random.Next(2) == 1,
            }),
        ];
    }
}
