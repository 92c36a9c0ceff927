/*
 * Compares StructBSCodec with a stream written or read by hand, one call for each field, and asks
 * for the same bits, positions, values and errors. Mixed supplies the record, and its Widths table
 * supplies the calls by hand. The remaining tests look for the nesting limit: they find by trial
 * the deepest chain that still encodes, build bits that go one level further, which the encoder
 * would refuse to write, and check that the decoder refuses them too. Errors land in _log, which
 * is cleared before a decode whenever earlier trials may have filled it.
 */
using Tickroom.Core.Tests.Records;

namespace Tickroom.Core.Tests;

/// <summary>
/// Neighbouring fields of fixed widths move together, and must give exactly what one stream call for each field gives,
/// at any position, when one does not fit its width, and when the input ends among them.
/// </summary>
public sealed class PackedFieldsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public static TheoryData<int> Positions => [.. Enumerable.Range(0, 8)];

    public void Dispose() => _log.Dispose();

    [Theory]
    [MemberData(nameof(Positions))]
    public void Fields_lay_out_as_one_call_each_at_every_position_in_a_byte(int position)
    {
        var record = Mixed.Sample();
        BitStream codec = Filler(position);
        BitStream byHand = Filler(position);

        Assert.True(StructBSCodec.EncodeField(codec, record, 0, 0));
        // The codec writes one false bit ahead of the fields of a record that is present, so the
        // stream made by hand needs it as well.
        byHand.WriteBool(false);
        // All runs the lazy Select in table order and stops at the first write that fails, so a
        // true result means that every field was written.
        Assert.True(Mixed.Widths.Select(field => field.Write(byHand, field.Get(record))).All(written => written));

        // The position is compared too, because equal bytes could still hide a different number of
        // used bits in the last one.
        Assert.Equal((Hex.Of(byHand.GetBytes()), byHand.GetWritePos()), (Hex.Of(codec.GetBytes()), codec.GetWritePos()));
        codec.SetReadPos((uint)position);
        Assert.Equivalent(record, StructBSCodec.DecodeField(codec, typeof(Mixed), 0, 0), strict: true);
        // Decoding must use up exactly the bits that encoding produced, or a value that follows
        // the record would be read from the wrong place.
        Assert.Equal(codec.GetWritePos(), codec.GetReadPos());
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Each value lies just outside what its width takes: 8 needs four bits and A has three. For
    /// the negative case the reported number is -(1 &lt;&lt; 21) - 1 + (1 &lt;&lt; 21) = -1, shown
    /// as an unsigned 64-bit value.
    /// </summary>
    [Theory]
    [InlineData(nameof(Mixed.A), 8, "BitStream.WriteUint value:8 cannot exceed bits:3")]
    [InlineData(nameof(Mixed.D), 1L << 21, "BitStream.WriteUint value:2097152 cannot exceed bits:21")]
    [InlineData(nameof(Mixed.D), -(1L << 21) - 1, "BitStream.WriteUint value:18446744073709551615 cannot exceed bits:21")]
    [InlineData(nameof(Mixed.H), 2, "BitStream.WriteUint value:2 cannot exceed bits:1")]
    public void Value_too_wide_stops_the_encode_at_its_field_after_those_before(string name, long value, string error)
    {
        var record = Mixed.Sample();
        // Reflection does not narrow a long to a smaller field, so the value is first converted to
        // the field's own type.
        typeof(Mixed).GetField(name)!.SetValue(record, Convert.ChangeType(value, typeof(Mixed).GetField(name)!.FieldType));
        var codec = new BitStream(0);
        var byHand = new BitStream(0);

        Assert.False(StructBSCodec.EncodeField(codec, record, 0, 0));
        byHand.WriteBool(false);
        // Only the fields ahead of the bad one are expected in the stream, and nothing of the bad
        // one itself. For A, the first field, that leaves just the leading bit.
        foreach (var field in Mixed.Widths.TakeWhile(field => field.Name != name))
        {
            field.Write(byHand, field.Get(record));
        }

        Assert.Equal((Hex.Of(byHand.GetBytes()), byHand.GetWritePos()), (Hex.Of(codec.GetBytes()), codec.GetWritePos()));
        string kind = name == nameof(Mixed.H) ? "uint" : "int";
        // The errors come from the inside out: the stream call, the kind of number, then the
        // record's field. H is the only unsigned field among the cases, hence "uint" for it.
        Assert.Equal([error, $"EncodeField {kind} error", $"EncodeField type Mixed field {name} value {value} error"],
            _log.Errors);
    }

    [Fact]
    public void Input_that_ends_among_the_fields_reads_as_one_call_each_would()
    {
        var full = new BitStream(0);
        StructBSCodec.EncodeField(full, Mixed.Sample(), 0, 0);
        // Starting at 1 keeps the record's leading bit, so each cut falls among the fields. The
        // full length is left out because it would decode as complete.
        for (uint end = 1; end < full.GetWritePos(); end++)
        {
            var cut = new BitStream(full.GetBytes(), 0);
            // Lowering the write position is what ends the input early; the bytes behind it are
            // still in the array.
            cut.SetWritePos(end);
            var expected = new Mixed();
            var byHand = new BitStream(full.GetBytes(), 0);
            byHand.SetWritePos(end);
            byHand.SetReadPos(1);
            // The loop goes on after a field that cannot be read: its Read gives 0, which Set
            // stores, and the next field is tried. The codec must end with the same values and the
            // same read position.
            foreach (var field in Mixed.Widths)
            {
                field.Set(expected, field.Read(byHand));
            }

            var record = (Mixed?)StructBSCodec.DecodeField(cut, typeof(Mixed), 0, 0, out DecodeStatus status);

            Assert.Equivalent(expected, record, strict: true);
            Assert.Equal((DecodeStatus.Incomplete, byHand.GetReadPos()), (status, cut.GetReadPos()));
        }
    }

    [Fact]
    public void Record_without_nesting_stops_at_the_depth_limit_as_any_record_does()
    {
        var leaf = new Ping { Time = 7 };
        // How many levels a box costs is not assumed here. Each length up to MaxDepth is tried,
        // and the last one that encodes with a leaf inside is the limit in boxes.
        int deepest = Enumerable.Range(1, DecodeGuard.MaxDepth).Last(boxes => Encoded(Box.Chain(boxes, leaf)) is not null);
        BitStream within = Encoded(Box.Chain(deepest, leaf))!;
        // One box more still encodes as long as it holds no leaf, which gives a valid stream to
        // graft the leaf onto.
        BitStream beyond = Encoded(Box.Chain(deepest + 1, leaf: null))!;

        // The innermost box's two empty lists, the last 16 bits, become one that holds the leaf and one empty.
        beyond.SetWritePos(beyond.GetWritePos() - 16);
        (ulong Value, uint Bits)[] leaves = [(0, 1), (1, 7), (0, 1), (leaf.Time, 32), (0, 1), (0, 7)];
        // These 49 bits replace the 16. A zero bit and a count of 1 in seven bits open the list, a
        // zero bit and the 32 bits of Time make the leaf, and eight zero bits are the empty list.
        Array.ForEach(leaves, field => beyond.WriteUint(field.Value, field.Bits));
        // The trial encodes ran into the limit and logged it, while the check below expects a
        // single error from the two decodes.
        _log.Clear();

        var read = (Box?)StructBSCodec.DecodeField(within, typeof(Box), 0, 0, out DecodeStatus withinStatus);
        StructBSCodec.DecodeField(beyond, typeof(Box), 0, 0, out DecodeStatus beyondStatus);

        Assert.Equal((DecodeStatus.Complete, DecodeStatus.Invalid), (withinStatus, beyondStatus));
        Assert.Equal(["DecodeField type Ping exceeds the decoding limits"], _log.Errors);
        // From the outermost box, deepest - 1 steps lead to the innermost one, the only box with a
        // leaf.
        Assert.Equal(leaf, Enumerable.Range(1, deepest - 1).Aggregate(read!, (box, _) => box.Inner[0]).Leaves[0]);
    }

    public static TheoryData<string> Nestings => [nameof(Link), nameof(Keyed), nameof(Wrapped)];

    [Theory]
    [MemberData(nameof(Nestings))]
    public void Every_way_of_nesting_is_bounded_in_both_directions_and_a_cycle_ends(string nesting)
    {
        // A name without an arm of its own falls through to Wrapped, so a new entry in Nestings
        // needs one here, and its Close called below.
        Func<int, object> chain = nesting switch
        {
            nameof(Link) => Link.Chain,
            nameof(Keyed) => Keyed.Chain,
            _ => Wrapped.Chain,
        };
        int deepest = Enumerable.Range(1, DecodeGuard.MaxDepth)
            .Last(links => Encoded(chain(links)) is not null);
        BitStream within = Encoded(chain(deepest))!;
        BitStream shorter = Encoded(chain(deepest - 1))!;

        // A link is the same bits in front of the chain it holds, so one more in front goes one level deeper.
        var beyond = new BitStream(0);
        // The two chains differ by one link, so the difference between their write positions is
        // the size of a link in bits, whichever nesting is tested.
        for (uint bit = 0; bit < within.GetWritePos() - shorter.GetWritePos(); bit++)
        {
            within.ReadUint(1, out ulong value);
            beyond.WriteUint(value, 1);
        }

        // The whole deepest chain follows the copied link, making deepest + 1 links in one stream.
        StructBSCodec.EncodeField(beyond, chain(deepest), 0, 0);
        // Copying the link moved the read position, so it goes back to the start before the chain
        // is decoded.
        within.SetReadPos(0);
        _log.Clear();
        StructBSCodec.DecodeField(within, chain(1).GetType(), 0, 0, out DecodeStatus withinStatus);
        StructBSCodec.DecodeField(beyond, chain(1).GetType(), 0, 0, out DecodeStatus beyondStatus);

        Assert.Equal((DecodeStatus.Complete, DecodeStatus.Invalid), (withinStatus, beyondStatus));
        Assert.Contains(_log.Errors, error => error.EndsWith(" exceeds the decoding limits", StringComparison.Ordinal));
        // Two links are needed, because Close ties the second back to the first. Each Close
        // ignores objects of other types, so just one of the three calls acts.
        object cycle = chain(2);
        Link.Close(cycle);
        Keyed.Close(cycle);
        Wrapped.Close(cycle);
        Assert.Null(Encoded(cycle));
    }

    /// <summary>
    /// Gives null when the encoder refuses the value, which the searches for the deepest chain rely
    /// on.
    /// </summary>
    private static BitStream? Encoded(object value)
    {
        var stream = new BitStream(0);
        return StructBSCodec.EncodeField(stream, value, 0, 0) ? stream : null;
    }

    private static BitStream Filler(int bits)
    {
        var stream = new BitStream(0);
        // Leaves the low bits of a fixed pattern ahead of the record, so that damage to them would
        // show: three bits give 101. For zero bits it writes one and then moves the write position
        // back to 0.
        stream.WriteUint(0b1011_0101 & ((1UL << bits) - 1), (uint)Math.Max(bits, 1));
        stream.SetWritePos((uint)bits);
        return stream;
    }

    /// <summary>Its leaves lie one level deeper than its boxes, so that a leaf can be what meets the limit.</summary>
    private sealed class Box
    {
        public List<Ping> Leaves = [];
        public List<Box> Inner = [];

        /// <summary>
        /// Builds from the outside in, and just the innermost box gets the leaf. At least one box
        /// must be asked for, or the recursion does not end.
        /// </summary>
        public static Box Chain(int boxes, Ping? leaf) => boxes == 1
            ? new Box { Leaves = leaf is null ? [] : [leaf] }
            : new Box { Inner = [Chain(boxes - 1, leaf)] };
    }

    /// <summary>A record that holds a list of itself.</summary>
    private sealed class Link
    {
        [Bits(5)] public byte Tag = 9;
        public List<Link> Next = [];

        public static object Chain(int links) => new Link { Next = links == 1 ? [] : [(Link)Chain(links - 1)] };

        public static void Close(object first)
        {
            if (first is Link link)
            {
                // The second link now lists the first, so following Next never reaches an end.
                link.Next[0].Next.Add(link);
            }
        }
    }

    /// <summary>A record that holds a dictionary of itself.</summary>
    private sealed class Keyed
    {
        public bool Mark = true;
        [Bits(3)][BitsKey(4)] public Dictionary<byte, Keyed> Next = [];

        public static object Chain(int links) =>
            new Keyed { Next = links == 1 ? [] : new() { [7] = (Keyed)Chain(links - 1) } };

        public static void Close(object first)
        {
            if (first is Keyed keyed)
            {
                keyed.Next[7].Next[7] = keyed;
            }
        }
    }

    /// <summary>A record whose struct holds a list of the record.</summary>
    private sealed class Wrapped
    {
        [Bits(3)] public int Small = -2;
        /// <summary>
        /// A default struct would leave Next null, so the list is made here.
        /// </summary>
        public Inside Inner = new() { Next = [] };

        public static object Chain(int links) =>
            new Wrapped { Inner = new Inside { Next = links == 1 ? [] : [(Wrapped)Chain(links - 1)] } };

        public static void Close(object first)
        {
            if (first is Wrapped wrapped)
            {
                wrapped.Inner.Next[0].Inner.Next.Add(wrapped);
            }
        }
    }

    private struct Inside
    {
        public List<Wrapped> Next;
    }

    /// <summary>Runs of fields broken by width, by a field too wide to join one, and by one of no fixed width.</summary>
    private sealed class Mixed
    {
        /// <summary>
        /// Widths must name the fields in this order and with these widths, since the tests write
        /// its entries one after another and compare the bits. A field added here needs an entry
        /// there. A to E add up to 3 + 16 + 1 + 21 + 17 = 58 bits, one more than F alone.
        /// </summary>
        [Bits(3)] public sbyte A;
        [Bits(16)] public ushort B;
        public bool C;
        [Bits(21)] public int D;
        [Bits(17)] public uint E;
        [Bits(57)] public long F;
        [Bits(58)] public ulong G;
        [Bits(1)] public byte H;
        public bool I;
        /// <summary>
        /// A failed read stores null here through the table, where the number fields get 0 and the
        /// bool fields false.
        /// </summary>
        public string? Text = "";
        [Bits(2)] public short J;

        /// <summary>Each field with the stream calls that move it on its own.</summary>
        public static (string Name, Func<Mixed, long> Get, Action<Mixed, long> Set, Func<BitStream, long, bool> Write,
            Func<BitStream, long> Read)[] Widths
        { get; } =
        [
            Signed(nameof(A), 3, m => m.A, (m, v) => m.A = (sbyte)v),
            Unsigned(nameof(B), 16, m => m.B, (m, v) => m.B = (ushort)v),
            Bool(nameof(C), m => m.C, (m, v) => m.C = v),
            Signed(nameof(D), 21, m => m.D, (m, v) => m.D = (int)v),
            Unsigned(nameof(E), 17, m => m.E, (m, v) => m.E = (uint)v),
            Signed(nameof(F), 57, m => m.F, (m, v) => m.F = v),
            Unsigned(nameof(G), 58, m => (long)m.G, (m, v) => m.G = (ulong)v),
            Unsigned(nameof(H), 1, m => m.H, (m, v) => m.H = (byte)v),
            Bool(nameof(I), m => m.I, (m, v) => m.I = v),
            (nameof(Text), _ => 1, (m, v) => m.Text = v == 1 ? "" : null, (s, _) => s.WriteString(""),
                s => s.ReadString(out _) ? 1 : 0),
            Signed(nameof(J), 2, m => m.J, (m, v) => m.J = (short)v),
        ];

        /// <summary>
        /// The numbers sit at or near the ends of their ranges, so a lost top bit or a wrong sign
        /// changes them: -4 is the lowest value in three signed bits, and (1 &lt;&lt; 17) - 1 the
        /// highest in 17 unsigned ones.
        /// </summary>
        public static Mixed Sample() => new()
        {
            A = -4,
            B = 0xFFFF,
            C = true,
            D = -(1 << 20),
            E = (1 << 17) - 1,
            F = -(1L << 56) + 3,
            G = (1UL << 58) - 2,
            H = 1,
            I = true,
            J = -2,
        };

        /// <summary>
        /// Values travel as long so that all entries share one shape. A failed read gives 0,
        /// whatever the stream left in v.
        /// </summary>
        private static (string, Func<Mixed, long>, Action<Mixed, long>, Func<BitStream, long, bool>,
            Func<BitStream, long>) Signed(string name, uint bits, Func<Mixed, long> get, Action<Mixed, long> set) =>
            (name, get, set, (s, v) => s.WriteInt(v, bits), s => s.ReadInt(bits, out long v) ? v : 0);

        /// <summary>
        /// The casts between long and ulong keep all 64 bits, so the widest field, G, comes through
        /// unchanged.
        /// </summary>
        private static (string, Func<Mixed, long>, Action<Mixed, long>, Func<BitStream, long, bool>,
            Func<BitStream, long>) Unsigned(string name, uint bits, Func<Mixed, long> get, Action<Mixed, long> set) =>
            (name, get, set, (s, v) => s.WriteUint((ulong)v, bits), s => s.ReadUint(bits, out ulong v) ? (long)v : 0);

        /// <summary>
        /// The read gives 1 only when it succeeds and the bit is set; a failed read and a false bit
        /// both give 0.
        /// </summary>
        private static (string, Func<Mixed, long>, Action<Mixed, long>, Func<BitStream, long, bool>,
            Func<BitStream, long>) Bool(string name, Func<Mixed, bool> get, Action<Mixed, bool> set) =>
            (name, m => get(m) ? 1 : 0, (m, v) => set(m, v != 0), (s, v) => s.WriteBool(v != 0),
                s => s.ReadBool(out bool v) && v ? 1 : 0);
    }
}
