/*
 * Pins down StructBSCodec by examples: exact bytes for given values, the log lines of each
 * refusal, and the status, position and partial result of bad input. Tests write to _stream or
 * read a stream made from hex, then check the result and often the captured log. In the bytes,
 * each byte fills from its lowest bit, while a value gives its highest bits first. Registrations
 * and pools are static and outlive a test, so tests that need a fresh type have private types of
 * their own.
 */
using System.Runtime.Loader;
using Tickroom.Core.Tests.Records;

namespace Tickroom.Core.Tests;

public sealed class StructBSCodecTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly BitStream _stream = new(0);

    /// <summary>
    /// Value, bytes and length in bits, for width 8 and key width 16. Ping starts with its null
    /// bit, so 1500, or 05 DC, moves by one bit and shows as 02 EE. The tree writes 0, 1, 0, 1, 1
    /// from the lowest bit up, which is 1A. A list of two has its count above a zero form bit,
    /// which gives 04. The char writes nothing and still succeeds.
    /// </summary>
    public static TheoryData<object, string, uint> Layouts => new()
    {
        { new Ping { Time = 1500 }, "00 00 02 EE 00", 33 },
        { new Point { X = 1, Y = -2 }, "00 01 FF FE", 32 },
        { new Tree { Right = new Tree() }, "1A", 5 },
        { new TaggedPing(0xF1) { Tag = 3, Time = 0x0A0B0C0D }, "06 F1 0A 0B 0C 0D", 48 },
        { new Sized { Small = 15, Medium = 1000, Large = 100_000 }, "1E 7D 00 00 30 D4 00", 51 },
        { new List<int>(), "00", 8 },
        { new List<int> { 1, -1 }, "04 01 FF", 24 },
        { new Dictionary<uint, int> { [0x102] = 3 }, "02 01 02 03", 32 },
        { new Dictionary<string, float> { ["x"] = 1 }, "02 00 00 01 78 3F 80 00 00", 72 },
        { '\0', "", 0 },
    };

    /// <summary>
    /// Value, declared type (null for the value's own) and the expected log, innermost line first.
    /// A failure inside a field, list or dictionary adds a line for each level it passes on its way
    /// out.
    /// </summary>
    public static TheoryData<object?, Type?, string[]> Refusals => new()
    {
        { null, null, ["EncodeField value is null"] },
        { null, typeof(int), ["EncodeField value is null"] },
        { null, typeof(List<int>), ["EncodeField value is null"] },
        { Colour.Red, null, ["Type Colour not supported"] },
        { "text", typeof(IComparable), ["Type IComparable not supported"] },
        { new int[1], null, ["Type Int32[] not supported"] },
        { new HashSet<int>(), null, ["Type HashSet`1 not supported"] },
        { 1, typeof(int?), ["Type Nullable`1 not supported"] },
        {
            new Player { Name = null }, null,
            ["EncodeField value is null", "EncodeField type Player field Name value  error"]
        },
        {
            new WithoutWidth(), null,
            [
                "BitStream.WriteInt Invalid bit count", "EncodeField int error",
                "EncodeField type WithoutWidth field Count value 5 error",
            ]
        },
        { new List<Ping?> { null }, null, ["EncodeField value is null", "EncodeField list element  error"] },
        {
            new Dictionary<uint, bool> { [7] = true }, null,
            ["BitStream.WriteUint bits cannot be 0", "EncodeField uint error", "EncodeField dictionary key 7 error"]
        },
        {
            new Dictionary<bool, Colour> { [true] = Colour.Red }, null,
            ["Type Colour not supported", "EncodeField dictionary value Red error"]
        },
    };

    public void Dispose() => _log.Dispose();

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Values_have_a_fixed_layout_whether_registered_or_not(object value, string bytes, uint bits)
    {
        Assert.True(StructBSCodec.EncodeField(_stream, value, 8, 16));
        Assert.Equal((bytes, bits), (Hex.Of(_stream.GetBytes()), _stream.GetWritePos()));

        // Comes after the encode, so the bytes above were written without this registration and
        // are now read with it.
        StructBSCodec.RegisterCustomTypeInfo(value.GetType());

        Assert.Equivalent(value, StructBSCodec.DecodeField(_stream, value.GetType(), 8, 16), strict: true);
        Assert.Equal(0u, _stream.GetBitsLeft());
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(126, "FC")]
    [InlineData(127, "01 00 00 7F")]
    [InlineData(200, "01 00 00 C8")]
    public void Count_takes_the_long_form_from_127(int count, string header)
    {
        // Values up to 199 need 9 bits, as 8 signed bits end at 127. A list of 126 takes 8 + 1134
        // bits, and one of 127 takes 32 + 1143.
        List<int> list = [.. Enumerable.Range(0, count)];

        StructBSCodec.EncodeField(_stream, list, 9, 0);

        uint headerBytes = (uint)Hex.Parse(header).Length;
        Assert.Equal(header, Hex.Of(_stream.GetBytesAt(0, headerBytes)));
        Assert.Equal((8 * headerBytes) + (9 * count), _stream.GetWritePos());
        Assert.Equal(list, StructBSCodec.DecodeField(_stream, typeof(List<int>), 9, 0));
    }

    [Fact]
    public void Fields_go_by_their_declared_type_and_elements_by_their_own()
    {
        // Declared as Ping, the object gives only the null bit and Time, 33 bits. As a list
        // element below it goes by its run-time type, with 48 bits after the 8 of the count.
        StructBSCodec.EncodeField(_stream, new TaggedPing(), 0, 0, typeof(Ping));
        Assert.Equal(33u, _stream.GetWritePos());

        _stream.Reset();
        StructBSCodec.EncodeField(_stream, new List<Ping> { new TaggedPing() }, 0, 0);
        Assert.Equal(8u + 48, _stream.GetWritePos());
    }

    [Fact]
    public void Field_order_is_the_declared_one_whatever_reflection_met_first()
    {
        // Looking up a single field can make reflection list that field first later on, an order
        // the codec must not take over.
        _ = typeof(Shuffled).GetField(nameof(Shuffled.Last));

        StructBSCodec.EncodeField(_stream, new Shuffled(), 0, 0);

        Assert.Equal("02 02", Hex.Of(_stream.GetBytes()));
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusal_logs_a_line_for_each_level(object? value, Type? type, string[] errors)
    {
        Assert.False(StructBSCodec.EncodeField(_stream, value, 0, 0, type));
        Assert.Equal(errors, _log.Errors);
    }

    [Fact]
    public void No_record_is_one_bit_and_no_failure()
    {
        var target = new Ping { Time = 3 };
        Assert.True(StructBSCodec.EncodeField(_stream, null, 0, 0, typeof(Ping)));

        // A set null bit leaves the target as it was. The null returned here is no error, so a
        // caller has to look at the status to tell it from a failure.
        Assert.Null(StructBSCodec.DecodeFieldToValue(_stream, target, 0, 0, out DecodeStatus status));

        Assert.Equal((DecodeStatus.Complete, 1u, 3u), (status, _stream.GetWritePos(), target.Time));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Failed_field_is_zeroed_and_the_next_is_still_read()
    {
        // The input is a zero null bit followed by a one. Count has no width and uses up no bits,
        // so After gets the one. Count ends as 0, not as the 5 of its initialiser.
        var record = (WithoutWidth?)Decode("02", typeof(WithoutWidth), out DecodeStatus status);

        Assert.Equal((DecodeStatus.Invalid, 0, true), (status, record!.Count, record.After));
        Assert.Equal(["BitStream.ReadUint Read 0 bits", "DecodeField type Int32 int error"], _log.Errors);
    }

    [Fact]
    public void A_repeated_key_is_refused_once_its_record_has_been_read_to_the_end()
    {
        BitStream input = Written(
        [
            (0, 1), // a record
            (0, 1), (2, 7), (5, 8), (1, 8), (5, 8), (2, 8), // keys 5 and 5
            (0, 1), (3, 7), (1, 8), (1, 8), (2, 8), (2, 8), (1, 8), (3, 8), // keys 1, 2 and 1
            (9, 8),
        ]);

        // Both dictionaries repeat a key, yet only one line is logged. Reading goes on through
        // After, so the position ends where a next record would begin.
        var record = (Stamped?)StructBSCodec.DecodeField(input, typeof(Stamped), 0, 0, out DecodeStatus status);

        Assert.Equal((DecodeStatus.Rejected, null), (status, record));
        Assert.Equal(input.GetWritePos(), input.GetReadPos());
        Assert.Equal(["DecodeField type Dictionary`2 has a repeated key"], _log.Errors);
    }

    [Fact]
    public void Input_cut_short_after_a_repeated_key_is_reported_as_incomplete()
    {
        BitStream input = Written(
        [
            (0, 1), // a record
            (0, 1), (2, 7), (5, 8), (1, 8), (5, 8), (2, 8), // keys 5 and 5
            (0, 1), (3, 7), (1, 8), // three entries announced, half of one there
        ]);

        // The repeat in First has been met by now, but running out of input in Second outranks it:
        // three entries are announced and 8 bits are left.
        StructBSCodec.DecodeField(input, typeof(Stamped), 0, 0, out DecodeStatus status);

        // A link that took this for refused would skip the record, and read its tail as the next one.
        Assert.Equal(DecodeStatus.Incomplete, status);
    }

    [Fact]
    public void Record_cut_short_comes_back_with_what_was_there()
    {
        // Id takes 7 bits from the first byte and the lowest of the second, which gives 3. The 7
        // bits left are too few for the text or for a count of 8 bits, so Name and Items become
        // null in place of their initial values.
        var player = (Player?)Decode("02 01", typeof(Player), out DecodeStatus status);

        Assert.Equal((DecodeStatus.Incomplete, 3, null, null), (status, player!.Id, player.Name, player.Items));
        Assert.Equal(
            ["DecodeField type String string error", "DecodeField type List`1 list count error"], _log.Errors[..2]);
    }

    /// <summary>
    /// A count is checked against the bits left: 06 announces three ints of 8 bits where 16 bits
    /// remain, and the count itself is reported. FF FF FF FF announces 2^31 − 1 elements that take
    /// no bits, which is Invalid rather than Incomplete.
    /// </summary>
    [Theory]
    [InlineData("", typeof(Ping), DecodeStatus.Incomplete, "Ping class isNull error")]
    [InlineData("", typeof(bool), DecodeStatus.Incomplete, "Boolean bool error")]
    [InlineData("00", typeof(double), DecodeStatus.Incomplete, "Double double error")]
    [InlineData("00 01", typeof(byte[]), DecodeStatus.Incomplete, "Byte[] byte[] error")]
    [InlineData("00", typeof(Colour), DecodeStatus.Invalid, "Colour not supported")]
    [InlineData("06 01 02", typeof(List<int>), DecodeStatus.Incomplete, "List`1 list count error")]
    [InlineData("FF FF FF FF", typeof(List<Nothing>), DecodeStatus.Invalid, "List`1 list count error")]
    [InlineData("02 01", typeof(Dictionary<int, int>), DecodeStatus.Incomplete, "Dictionary`2 dictionary count error")]
    public void Failed_value_is_null_and_says_why(string input, Type type, DecodeStatus expected, string error)
    {
        Assert.Null(Decode(input, type, out DecodeStatus status));

        Assert.Equal(expected, status);
        Assert.Equal(["DecodeField type " + error], _log.Errors);
    }

    /// <summary>
    /// In order: key 1 twice, a null record as a key, a key text of length 5 with one byte present,
    /// and an element type that is not supported.
    /// </summary>
    [Theory]
    [InlineData("04 01 05 01 06", typeof(Dictionary<int, int>), DecodeStatus.Rejected)]
    [InlineData("02 01 00", typeof(Dictionary<Ping, int>), DecodeStatus.Invalid)]
    [InlineData("02 00 00 05 41", typeof(Dictionary<string, bool>), DecodeStatus.Incomplete)]
    [InlineData("02 00", typeof(List<Colour>), DecodeStatus.Invalid)]
    public void Entry_that_cannot_be_added_throws_unless_a_status_is_asked_for(
        string input, Type type, DecodeStatus expected)
    {
        // Each call makes its own stream from the hex, so this one and the one below both start at
        // bit 0.
        Assert.Throws<InvalidDataException>(() => StructBSCodec.DecodeField(Hex.Bits(input), type, 8, 8));

        Assert.Null(Decode(input, type, out DecodeStatus status));
        Assert.Equal(expected, status);
    }

    [Fact]
    public void Type_without_a_parameterless_constructor_only_encodes()
    {
        Assert.True(StructBSCodec.EncodeField(_stream, new WithoutConstructor(true), 0, 0));
        // Encoding needs no new instance but decoding does: 02 holds a record that is not null, so
        // one has to be created.
        Assert.Throws<MissingMethodException>(() => Decode("02", typeof(WithoutConstructor), out _));
    }

    [Fact]
    public void Decoding_to_a_value_appends_to_collections_and_fills_a_boxed_struct()
    {
        List<int> list = [7, 8];
        // Boxed once here, so the codec has to set the fields inside this box for Assert.Same and
        // the comparison below to pass.
        object point = default(Point);

        Assert.Same(list, StructBSCodec.DecodeFieldToValue(Hex.Bits("02 09"), list, 8, 0));
        Assert.Same(point, StructBSCodec.DecodeFieldToValue(Hex.Bits("00 01 00 02"), point, 0, 0));
        // An input without a count leaves the list as it was, so the 9 from the first call is
        // still its last entry.
        Assert.Null(StructBSCodec.DecodeFieldToValue(Hex.Bits(""), list, 8, 0));
        Assert.Null(StructBSCodec.DecodeFieldToValue(Hex.Bits("00"), null, 0, 0));

        Assert.Equal([7, 8, 9], list);
        Assert.Equal(new Point { X = 1, Y = 2 }, point);
        Assert.Equal(
            ["DecodeFieldToValue type List`1 list count error", "DecodeFieldToValue value is null"], _log.Errors);
    }

    [Fact]
    public void List_that_fails_part_way_keeps_only_the_entries_read()
    {
        List<string?> texts = ["x"];
        List<int> numbers = [7];

        // Count 3, then a first text whose length is 24 ones, far beyond the input. That entry is
        // added as null and reading stops, so the list gains one entry and not three.
        object? decoded = StructBSCodec.DecodeFieldToValue(
            Hex.Bits("06 FF FF FF 00 00 00 00 00 00"), texts, 0, 0, out DecodeStatus status);
        Assert.Throws<InvalidDataException>(() => StructBSCodec.DecodeFieldToValue(Hex.Bits("04 05 06"), numbers, 0, 0));

        Assert.Equal((null, DecodeStatus.Incomplete), (decoded, status));
        Assert.Equal(["x", null], texts);
        Assert.Equal([7], numbers);
    }

    [Fact]
    public void Fields_elements_and_values_come_from_a_pool_even_if_it_is_registered_late()
    {
        Pooled sent = new() { Flag = true };
        var full = new Holder { One = sent, Many = [sent], Keyed = new() { [""] = sent } };
        StructBSCodec.EncodeField(_stream, full, 0, 0);
        // Decoded once while no pool exists, so whatever the codec keeps about these types was
        // formed without one.
        StructBSCodec.DecodeField(_stream, typeof(Holder), 0, 0);
        _stream.SetReadPos(0);

        // FromPool is a property, which the codec does not carry, so true can only come from this
        // factory. Flag shows that the pooled object was then filled from the stream.
        ObjectPools.RegisterPool(typeof(Pooled), new ObjectPool<Pooled>(() => new Pooled { FromPool = true }));
        var holder = (Holder)StructBSCodec.DecodeField(_stream, typeof(Holder), 0, 0)!;

        Assert.All([holder.One!, holder.Many[0], holder.Keyed[""]], item => Assert.True(item.Flag && item.FromPool));
    }

    [Fact]
    public void Registration_describes_what_a_type_contains_and_ends_on_itself()
    {
        // Encoding alone does not register a type. The null below holds only while no other test
        // registers Folder.
        StructBSCodec.EncodeField(_stream, new Folder(), 0, 0);
        Assert.Null(StructBSCodec.GetCustomTypeInfo(typeof(Folder)));

        StructBSCodec.RegisterCustomTypeInfo(typeof(Folder));

        var info = StructBSCodec.GetCustomTypeInfo(typeof(Folder))!;
        var field = Assert.Single(info.fields);
        Assert.Equal(("Children", 0u, 6u), (field.fieldname, field.Bits, field.BitsKey));
        // Registering Folder reached this list type through its field, although the list leads
        // back to Folder.
        Assert.Empty(StructBSCodec.GetCustomTypeInfo(typeof(List<Folder>))!.fields);
        var error = Assert.Throws<InvalidOperationException>(
            () => new StructBSCodec.CustomFieldInfo(info, typeof(int), "Size", 0, 0));
        Assert.Equal($"Field Size not found in type {typeof(Folder).FullName}", error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Types_of_another_load_context_stay_apart_from_their_namesakes(bool collectible)
    {
        // Loads this assembly a second time, so the type has the same full name but is a different
        // Type. A codec that told types apart by name would mix the two up.
        Type foreign = new AssemblyLoadContext("module", collectible)
            .LoadFromAssemblyPath(typeof(Everything).Assembly.Location)
            .GetType(typeof(Everything).FullName!)!;
        StructBSCodec.EncodeField(_stream, new Everything { Tiny = -3, Children = [new() { Text = "inner" }] }, 0, 0);

        object? decoded = StructBSCodec.DecodeField(_stream, foreign, 0, 0);

        // An object of the foreign type cannot be cast to Everything, so it is encoded again, and
        // equal bytes stand for equal fields.
        var again = new BitStream(0);
        Assert.IsType(foreign, decoded);
        Assert.True(StructBSCodec.EncodeField(again, decoded, 0, 0));
        Assert.Equal(_stream.GetBytes(), again.GetBytes());
    }

    [Fact]
    public void Encoding_allocates_nothing_and_decoding_only_its_result()
    {
        List<Ping> pings = [.. Enumerable.Range(0, 64).Select(i => new Ping { Time = (uint)i })];
        // The cost of copying 64 records and the list that holds them, the same objects a decode
        // has to make. It is the upper limit for decoding below.
        long result = Allocations.OfEachRun(() => pings = pings.ConvertAll(ping => ping with { }));

        long encoding = Allocations.OfEachRun(() =>
        {
            // Each run writes over the same stream, so the content does not grow from run to run.
            _stream.Reset();
            StructBSCodec.EncodeField(_stream, pings, 0, 0);
        });
        long decoding = Allocations.OfEachRun(() =>
        {
            _stream.SetReadPos(0);
            StructBSCodec.DecodeField(_stream, typeof(List<Ping>), 0, 0);
        });

        Assert.Equal(0, encoding);
        Assert.InRange(decoding, 1, result);
    }

    /// <summary>A stream of the values, each written in its width of bits.</summary>
    private static BitStream Written((ulong Value, uint Bits)[] fields)
    {
        var stream = new BitStream(8);
        Array.ForEach(fields, field => stream.WriteUint(field.Value, field.Bits));
        return stream;
    }

    /// <summary>
    /// The widths of 8 reach only a bare value, its elements and its keys. Record fields go by
    /// their attributes, so Count in WithoutWidth still has a width of 0.
    /// </summary>
    private static object? Decode(string hex, Type type, out DecodeStatus status) =>
        StructBSCodec.DecodeField(Hex.Bits(hex), type, 8, 8, out status);

    /// <summary>
    /// After the null bit the fields start at bits 1, 6 and 19, so Medium and Large cross byte
    /// boundaries.
    /// </summary>
    private sealed class Sized
    {
        [Bits(5)] public int Small;
        [Bits(13)] public int Medium;
        [Bits(32)] public int Large;
    }

    private sealed class Shuffled
    {
        [Bits(7)] public byte First = 1;
        [Bits(8)] public byte Last = 2;
    }

    /// <summary>
    /// Two dictionaries in a row, with a plain value behind them, show whether reading goes on
    /// after First has failed.
    /// </summary>
    private sealed class Stamped
    {
        [Bits(8), BitsKey(8)] public Dictionary<byte, byte> First = [];
        [Bits(8), BitsKey(8)] public Dictionary<byte, byte> Second = [];
        [Bits(8)] public byte After = 1;
    }

    private sealed class Folder
    {
        [BitsKey(6)] public Dictionary<int, List<Folder>> Children = [];
    }

    private sealed class Pooled
    {
        public bool Flag;

        public bool FromPool { get; init; }
    }

    private sealed class Holder
    {
        public Pooled? One;
        public List<Pooled> Many = [];
        public Dictionary<string, Pooled> Keyed = [];
    }
}
