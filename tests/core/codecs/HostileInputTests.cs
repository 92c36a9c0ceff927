/*
 * Holds both record codecs to the same promises: records survive a round trip, cut input is
 * reported as incomplete, and garbage, deep nesting or colliding keys cannot make decoding
 * expensive. The tests live in the abstract class and reach a codec only through Encode and
 * Decode, which the two nested classes supply, so each test runs once for each codec. The cost
 * tests funnel their inputs into AssertBoundedCost, which measures allocations and the log lines
 * gathered in _log.
 */
using CsCheck;
using Tickroom.Core.Tests.Records;

namespace Tickroom.Core.Tests;

/// <summary>What must hold for both record codecs, whatever a peer sends.</summary>
public abstract class HostileInputTests : IDisposable
{
    private static readonly Type[] Targets =
    [
        typeof(Everything), typeof(Tree), typeof(Branch), typeof(List<Player>), typeof(List<WithoutWidth>),
        typeof(List<List<Nothing>>), typeof(List<byte[]>), typeof(Dictionary<string, List<Tree>>),
    ];

    /// <summary>
    /// The tests use Encode's result without a null check, so each value generated here must fit
    /// its field; number &gt;&gt; 59, for instance, keeps five bits and gives -16 to 15. Children
    /// stop at depth 2, which bounds a record to 1 + 2 + 4 = 7 nodes.
    /// </summary>
    private static readonly Gen<Everything> AnyRecord = Gen.Recursive<Everything>((depth, self) =>
        from number in Gen.Long
        from real in Gen.Double[-1e9, 1e9]
        from text in Gen.String[Gen.Char["aé你"], 0, 5]
        from bytes in Gen.Byte.Array[0, 5]
        from rows in Gen.UShort[0, 511].List[0, 3].List[0, 3]
        from levels in Gen.Dictionary(Gen.Int[-2048, 2047], Gen.Byte[0, 7])[0, 3]
        from children in depth < 2 ? self.List[0, 2] : Gen.Const(() => new List<Everything>())
        let point = new Point { X = (short)number, Y = (short)(number >> 16) }
        select new Everything
        {
            Flag = number < 0,
            Tiny = (sbyte)(number >> 59),
            Signed = number,
            Unsigned = (ulong)~number,
            Single = (float)real,
            Double = real,
            Text = text,
            Bytes = bytes,
            Point = point,
            Rows = rows,
            Levels = levels,
            Places = new() { [text] = point },
            Children = children,
        });

    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Record_reads_back_and_every_cut_of_it_is_incomplete()
    {
        Gen.Select(AnyRecord, Gen.Int[0, 10_000]).ForAll((record, cut) =>
        {
            byte[] bytes = Encode(record)!;

            Assert.Equivalent(record, Decode(bytes, typeof(Everything), out DecodeStatus status), strict: true);
            Assert.Equal(DecodeStatus.Complete, status);

            // The remainder is below the length, so the cut always drops at least one byte. With
            // 40 bytes, a cut of 10,000 gives 0, and even empty input must count as incomplete.
            Decode(bytes[..(cut % bytes.Length)], typeof(Everything), out status);
            Assert.Equal(DecodeStatus.Incomplete, status);
        }, cases: 300);
    }

    [Fact]
    public void Garbage_costs_in_proportion_to_its_size()
    {
        // Mostly zeros and small numbers: plausible counts and present records lead deepest.
        Gen<byte> plausible = Gen.Frequency((6, Gen.Const((byte)0)), (2, Gen.Byte[0, 8]), (1, Gen.Byte));
        Gen<byte[]> repeated = Gen.Select(plausible.Array[1, 8], Gen.Int[1, 500], Repeat);
        Gen<byte[]> damaged = Gen.Select(AnyRecord, Gen.Int[0, 10_000], Gen.Byte, (record, index, value) =>
        {
            byte[] bytes = Encode(record)!;
            // The new value may equal the old one or still decode, which is why the cost check
            // ignores the status.
            bytes[index % bytes.Length] = value;
            return bytes;
        });

        Gen.OneOf(Gen.Byte.Array[0, 200], plausible.Array[0, 2000], repeated, damaged)
            .ForAll(AssertBoundedCost, cases: 400);
    }

    [Theory]
    [InlineData("00")]
    [InlineData("02")]
    [InlineData("01 00 00 00")]
    [InlineData("01 00 10 00")]
    [InlineData("00 10 00 00")]
    [InlineData("FF")]
    public void Long_run_of_one_pattern_costs_in_proportion_to_its_size(string pattern) =>
        AssertBoundedCost(Repeat(Hex.Parse(pattern), 16 * 1024));

    [Fact]
    public void List_that_is_cut_short_logs_a_few_lines_however_many_entries_it_lacks()
    {
        List<Ping> pings = [.. Enumerable.Repeat(new Ping(), 120)];
        byte[] bytes = Encode(pings)!;

        Assert.Null(Decode(bytes[..(bytes.Length / 2)], pings.GetType(), out DecodeStatus status));

        Assert.Equal(DecodeStatus.Incomplete, status);
        Assert.Equal("DecodeField type List`1 is cut short", _log.Errors[^1]);
        // Dozens of the 120 entries are missing, so a line for each would break this bound.
        Assert.InRange(_log.Errors.Length + _log.Logs.Length, 2, 3);
    }

    [Fact]
    public void Empty_elements_cannot_claim_the_same_input_twice()
    {
        // Each list alone fits the input that is left behind its count.
        List<List<Nothing>> lists = [.. Enumerable.Repeat(new List<Nothing>(new Nothing[1000]), 200)];

        // Together the lists claim 200 * 1000 = 200,000 elements. A limit applied to each list by
        // itself would let them through, so the decoder has to weigh them together.
        Decode([.. Encode(lists)!, .. new byte[1000]], lists.GetType(), out DecodeStatus status);

        Assert.Equal(DecodeStatus.Invalid, status);
    }

    [Fact]
    public void Both_directions_stop_at_the_same_depth()
    {
        // A link and its list take one level each, so Chain(6) is three links. The length must be
        // even and at least 2, or the recursion steps past its end.
        static Link Chain(int length) => new() { Next = length == 2 ? [] : [Chain(length - 2)] };
        var cycle = new Link();
        cycle.Next.Add(cycle);

        Decode(Encode(Chain(DecodeGuard.MaxDepth))!, typeof(Link), out DecodeStatus status);

        Assert.Equal(DecodeStatus.Complete, status);
        // The outer list adds a single level to a chain that just fits.
        Assert.Null(Encode(new List<Link> { Chain(DecodeGuard.MaxDepth) }));
        // A cycle has no end of its own, so only the depth limit can stop the encoder.
        Assert.Null(Encode(cycle));
    }

    [Fact]
    public void Keys_chosen_to_collide_do_not()
    {
        // Both 32-bit halves of each key equal i, and long's hash code XORs them: 3 becomes
        // 0x3_0000_0003, and 3 ^ 3 is 0.
        var sent = Enumerable.Range(0, 1000).ToDictionary(i => i * 0x1_0000_0001L, _ => true);
        Assert.Single(sent.Keys.DistinctBy(key => key.GetHashCode()));

        var received = (Dictionary<long, bool>)Decode(Encode(sent)!, sent.GetType(), out _)!;

        Assert.Equal(sent.ToArray(), received.ToArray());
        // The decoded dictionary must bring a comparer that spreads these keys; the range leaves
        // room for a few chance collisions.
        Assert.InRange(sent.Keys.DistinctBy(received.Comparer.GetHashCode).Count(), 990, 1000);
    }

    /// <summary>
    /// Gives null when the codec refuses the value, for example because it is nested too deeply.
    /// </summary>
    protected abstract byte[]? Encode(object value);

    protected abstract object? Decode(byte[] input, Type type, out DecodeStatus status);

    private static byte[] Repeat(byte[] pattern, int times) =>
        [.. Enumerable.Repeat(pattern, times).SelectMany(b => b)];

    // Whatever takes time also allocates or logs, and those can be counted exactly.
    private void AssertBoundedCost(byte[] input)
    {
        foreach (Type type in Targets)
        {
            // A first decode of one byte keeps one-time work for the type out of the measurement.
            // Whatever it logs is cleared for the same reason.
            Decode([0], type, out _);
            _log.Clear();

            long allocated = Allocations.Of(() => Decode(input, type, out _));

            // A fixed mebibyte plus 2048 bytes for each input byte: 2000 bytes of input may
            // allocate 5,144,576. The bound on log lines below does not grow with the input.
            Assert.InRange(allocated, 0, (1024 * 1024) + (2048L * input.Length));
            Assert.InRange(_log.Errors.Length + _log.Logs.Length, 0, 3000);
        }
    }

    private sealed class Link
    {
        public List<Link> Next = [];
    }

    public sealed class OnBitStream : HostileInputTests
    {
        protected override byte[]? Encode(object value)
        {
            var stream = new BitStream(0);
            return StructBSCodec.EncodeField(stream, value, 0, 64) ? stream.GetBytes() : null;
        }

        protected override object? Decode(byte[] input, Type type, out DecodeStatus status) =>
            StructBSCodec.DecodeField(new BitStream(input, (uint)input.Length), type, 0, 64, out status);
    }

    public sealed class OnByteStream : HostileInputTests
    {
        protected override byte[]? Encode(object value)
        {
            var stream = new ByteStream(0);
            return StructByteStreamCodec.EncodeField(stream, value) ? stream.GetBuffer() : null;
        }

        protected override object? Decode(byte[] input, Type type, out DecodeStatus status) =>
            StructByteStreamCodec.DecodeField(new ByteStream(input), type, out status);
    }
}
