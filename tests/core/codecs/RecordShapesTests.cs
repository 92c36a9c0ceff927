/*
 * Tests StructBSCodec with random record types and a hand-written model of its format. Shapes
 * generates a tree of Shape values, Nested turns it into a real type with Reflection.Emit, and
 * Make fills an instance from a seeded random. Write and Read walk the same tree with plain
 * BitStream calls, and the tests compare bytes, positions, status or log lines with what the codec
 * gives. Shape fields and reflected fields are paired by index, so both must stay in declared
 * order. The cases of a test share one log capture, so a case must leave it empty.
 */
using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using CsCheck;

namespace Tickroom.Core.Tests;

/// <summary>
/// Records of generated shapes, made as types at run time, against a writer and a reader that make one stream call for
/// each value: the same bits at any start position, and the same fields and position when the input is cut anywhere.
/// </summary>
public sealed class RecordShapesTests : IDisposable
{
    /// <summary>
    /// Shapes draws an index into this array, so a type added here joins the generated records.
    /// IsSigned, Whole.Of and Narrowed name the types by hand and have to follow.
    /// </summary>
    private static readonly Type[] Integers =
    [
        typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long),
        typeof(ulong),
    ];

    /// <summary>
    /// One in-memory module holds the made types of all tests here, so their names must differ over
    /// the whole run; _typeCount sees to that.
    /// </summary>
    private static readonly ModuleBuilder Types = AssemblyBuilder
        .DefineDynamicAssembly(new AssemblyName("Shapes"), AssemblyBuilderAccess.Run).DefineDynamicModule("Shapes");

    private static int _typeCount;

    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Records_of_any_shape_give_the_bits_of_one_stream_call_for_each_value()
    {
        // Shape, seed and start together repeat a case, as the seed decides both the values and
        // the filler. Starts from 0 to 127 cover each bit offset within a byte and within 64 bits.
        Gen.Select(Shapes(flat: false), Gen.Int, Gen.Int[0, 127]).ForAll((shape, seed, start) =>
        {
            object record = MakeRecord(shape, new System.Random(seed));
            // Both streams begin with the same random bits, so a codec that spoils what already
            // stands in the first shared byte fails the byte comparison.
            BitStream codec = Filler(start, seed);
            BitStream byHand = Filler(start, seed);

            Assert.True(StructBSCodec.EncodeField(codec, record, 0, 0));
            Write(byHand, shape, record);

            // Positions are compared too, since bytes alone hide the exact length: 33 and 34 bits
            // both take five bytes.
            Assert.Equal((Hex.Of(byHand.GetBytes()), byHand.GetWritePos()),
                (Hex.Of(codec.GetBytes()), codec.GetWritePos()));
            codec.SetReadPos((uint)start);
            object? decoded = StructBSCodec.DecodeField(codec, record.GetType(), 0, 0, out DecodeStatus status);
            // The made types have no equality of their own, so the decoded record is checked by
            // encoding it again behind the same filler.
            BitStream again = Filler(start, seed);
            Assert.True(StructBSCodec.EncodeField(again, decoded, 0, 0));
            Assert.Equal((DecodeStatus.Complete, codec.GetWritePos()), (status, codec.GetReadPos()));
            Assert.Equal(Hex.Of(codec.GetBytes()), Hex.Of(again.GetBytes()));
            Assert.Empty(_log.Errors);
        }, cases: 200);
    }

    [Fact]
    public void Records_cut_at_any_bit_read_as_one_stream_call_for_each_value_would()
    {
        Gen.Select(Shapes(flat: true), Gen.Int, Gen.Int[0, 15]).ForAll((shape, seed, start) =>
        {
            object record = MakeRecord(shape, new System.Random(seed));
            BitStream full = Filler(start, seed);
            StructBSCodec.EncodeField(full, record, 0, 0);
            // The first cut leaves just the null bit and the last lacks one bit: with start 3 and
            // a record of 33 bits, the ends run from 4 to 35, and 36 would be whole. A record
            // without fields has no cut to try.
            for (uint end = (uint)start + 1; end < full.GetWritePos(); end++)
            {
                var cut = new BitStream(full.GetBytes(), 0);
                // Only the write position ends the input. The bytes behind it are still handed
                // over, so a codec that read past the end would return real values and fail the
                // comparison.
                cut.SetWritePos(end);
                cut.SetReadPos((uint)start);
                var byHand = new BitStream(full.GetBytes(), 0);
                byHand.SetWritePos(end);
                // Skips the null bit, which Read does not handle; it is false here because
                // MakeRecord never gives null.
                byHand.SetReadPos((uint)start + 1);
                var expected = new List<object?>();
                bool complete = Read(byHand, shape.Fields, expected);

                object? decoded = StructBSCodec.DecodeField(cut, record.GetType(), 0, 0, out DecodeStatus status);

                Assert.Equal(expected, Values(shape.Fields, decoded!));
                Assert.Equal((complete ? DecodeStatus.Complete : DecodeStatus.Incomplete, byHand.GetReadPos()),
                    (status, cut.GetReadPos()));
            }
        }, cases: 60);
    }

    [Fact]
    public void Value_beyond_its_width_stops_the_encode_where_one_stream_call_for_each_value_would()
    {
        Gen.Select(Shapes(flat: true), Gen.Int, Gen.Int[0, 15]).ForAll((shape, seed, start) =>
        {
            var random = new System.Random(seed);
            // Indexes of the top-level integers whose type can hold a value too large for their
            // width; those inside nested structs are not considered.
            int[] narrow = [.. Enumerable.Range(0, shape.Fields.Length)
                .Where(i => shape.Fields[i] is Whole { HasRoomBeyond: true })];
            if (narrow.Length == 0)
            {
                return;
            }

            object record = MakeRecord(shape, random);
            int index = narrow[random.Next(narrow.Length)];
            var wide = (Whole)shape.Fields[index];
            FieldInfo field = record.GetType().GetFields()[index];
            // Beyond also returns values that still fit, so the encode may succeed; written tells
            // below which case this is.
            field.SetValue(record, wide.Beyond(random));
            BitStream byHand = Filler(start, seed);
            // The null bit, then the fields in order. All stops at the first refusal, so no later
            // field reaches the stream, and the codec has to stop at the same bit. The other
            // fields were made in range, so only the replaced one can be refused.
            byHand.WriteBool(false);
            bool written = shape.Fields.Zip(record.GetType().GetFields())
                .All(pair => Write(byHand, pair.First, pair.Second.GetValue(record)));
            // Taken and cleared before the codec runs, because the codec meets the same stream
            // error and logs it again.
            string[] streamErrors = _log.Errors;
            _log.Clear();
            BitStream codec = Filler(start, seed);

            bool encoded = StructBSCodec.EncodeField(codec, record, 0, 0);

            Assert.Equal((written, Hex.Of(byHand.GetBytes()), byHand.GetWritePos()),
                (encoded, Hex.Of(codec.GetBytes()), codec.GetWritePos()));
            string[] expected = written ? [] :
            [
                .. streamErrors, $"EncodeField {(wide.IsSigned ? "int" : "uint")} error",
                $"EncodeField type {record.GetType().Name} field {field.Name} value {field.GetValue(record)} error",
            ];
            Assert.Equal(expected, _log.Errors);
            _log.Clear();
        }, cases: 300);
    }

    [Fact]
    public void Threads_that_meet_a_new_type_at_once_all_give_its_bits()
    {
        Gen.Select(Shapes(flat: false), Gen.Int).ForAll((shape, seed) =>
        {
            // Each case makes a type the codec has not met, so the eight threads race on whatever
            // it prepares at first use.
            object record = MakeRecord(shape, new System.Random(seed));
            var byHand = new BitStream(0);
            Write(byHand, shape, record);
            // Releases the threads together once all eight have arrived. Its count must equal the
            // number of threads, or they wait until the deadline.
            using var start = new Barrier(8);
            string[] encoded = new string[8];
            Thread[] threads = [.. Enumerable.Range(0, 8).Select(i => new Thread(() =>
            {
                var stream = new BitStream(0);
                start.SignalAndWait(Wait.Deadline);
                StructBSCodec.EncodeField(stream, record, 0, 0);
                object? decoded = StructBSCodec.DecodeField(stream, record.GetType(), 0, 0);
                var again = new BitStream(0);
                StructBSCodec.EncodeField(again, decoded, 0, 0);
                encoded[i] = Hex.Of(stream.GetBytes()) + " / " + Hex.Of(again.GetBytes());
            }))];

            Array.ForEach(threads, thread => thread.Start());
            Assert.All(threads, thread => Assert.True(thread.Join(Wait.Deadline)));

            string expected = Hex.Of(byHand.GetBytes());
            Assert.All(encoded, both => Assert.Equal($"{expected} / {expected}", both));
        }, cases: 20);
    }

    /// <summary>A class at the top, as messages carry; <paramref name="flat"/> leaves out what nests.</summary>
    private static Gen<Nested> Shapes(bool flat)
    {
        Gen<Shape> leaf = Gen.OneOf<Shape>(
            Gen.Const<Shape>(new Flag()),
            Gen.Select(Gen.Int[0, Integers.Length - 1], Gen.Int[1, 64], Whole.Of),

            // About the most that moves at once.
            Gen.Select(Gen.Int[0, Integers.Length - 1], Gen.Int[55, 59], Whole.Of),
            Gen.Select(Gen.Bool, single => (Shape)new Real(single ? typeof(float) : typeof(double))),
            Gen.Const<Shape>(new Text()));
        // Each level of nesting lowers depth by one, and depth 0 gives only leaves, which ends the
        // recursion. With leaf listed twice, a third of the fields stay plain on average.
        Gen<Shape> Field(int depth) => depth == 0 ? leaf : Gen.OneOf(
            leaf,
            leaf,
            Gen.Int[2, 32].Select(bits => (Shape)new Numbers((uint)bits)),
            Gen.Select(Gen.Int[1, 16], Gen.Int[2, 64], (keyBits, bits) => (Shape)new Table((uint)keyBits, (uint)bits)),
            Gen.Select(Gen.Bool, Field(depth - 1).Array[0, 5], (isStruct, fields) =>
                (Shape)new Nested(fields, isStruct)),
            Field(depth - 1).Array[0, 4].Select(fields => (Shape)new Records(new Nested(fields, IsStruct: false))));
        // Just the kinds that Read can follow: leaves, and structs of leaves, which have no null
        // bit. A new kind here needs a case in Read, which throws on others.
        Gen<Shape> flatField =
            Gen.OneOf(leaf, leaf, leaf, leaf.Array[0, 4].Select(fields => (Shape)new Nested(fields, IsStruct: true)));
        return (flat ? flatField : Field(2)).Array[0, 10].Select(fields => new Nested(fields, IsStruct: false));
    }

    /// <summary>
    /// Picks a value that the field can hold and the width can carry. Only a nested class may be
    /// null, about one time in six, and that arm has to stand before the general Nested one. Reals
    /// come from random bit patterns, so NaN and infinities occur. The cast to object keeps a float
    /// boxed as float; without it the conditional would widen to double, which SetValue refuses for
    /// a float field. Text mixes characters of one, two and three UTF-8 bytes. Narrow keys collide,
    /// so repeats are dropped before ToDictionary, which would throw on them.
    /// </summary>
    private static object? Make(Shape shape, System.Random random) => shape switch
    {
        Flag => random.Next(2) == 1,
        Whole whole => whole.Make(random),
        Real real => real.Type == typeof(float)
            ? (object)BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue))
            : BitConverter.Int64BitsToDouble(random.NextInt64(long.MinValue, long.MaxValue)),
        Text => new string([.. Enumerable.Range(0, random.Next(4)).Select(_ => "a\u00e9\u4f60"[random.Next(3)])]),
        Numbers numbers => Enumerable.Range(0, Count(random))
            .Select(_ => (int)Whole.Of(typeof(int), (int)numbers.Bits).Make(random)).ToList(),
        Table table => Enumerable.Range(0, random.Next(4))
            .Select(_ => ((ushort)Whole.Of(typeof(ushort), (int)table.KeyBits).Make(random),
                (long)Whole.Of(typeof(long), (int)table.Bits).Make(random)))
            .DistinctBy(entry => entry.Item1).ToDictionary(entry => entry.Item1, entry => entry.Item2),
        Records records => MakeList(records, random),
        Nested { IsStruct: false } when random.Next(6) == 0 => null,
        Nested nested => MakeRecord(nested, random),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    private static object MakeRecord(Nested nested, System.Random random)
    {
        Type type = nested.Type;
        // A struct is boxed once here, and SetValue changes that box, so the object returned
        // carries the fields set.
        object record = Activator.CreateInstance(type)!;
        foreach ((FieldInfo field, Shape shape) in type.GetFields().Zip(nested.Fields))
        {
            field.SetValue(record, Make(shape, random));
        }

        return record;
    }

    private static IList MakeList(Records records, System.Random random)
    {
        var list = (IList)Activator.CreateInstance(records.Type)!;
        for (int count = Count(random); count > 0; count--)
        {
            list.Add(MakeRecord(records.Element, random));
        }

        return list;
    }

    // Now and then the long count header, which starts at 127.
    private static int Count(System.Random random) => random.Next(8) == 0 ? 127 : random.Next(4);

    /// <returns>False where an integer is refused; that ends only a value of a flat shape.</returns>
    private static bool Write(BitStream stream, Shape shape, object? value)
    {
        // A kind without a case here would write nothing and still return true, so a new Shape
        // must be added to this switch.
        switch (shape)
        {
            case Flag:
                stream.WriteBool((bool)value!);
                break;
            case Whole whole when whole.IsSigned:
                return stream.WriteInt(Convert.ToInt64(value), whole.Bits);
            case Whole whole:
                return stream.WriteUint(Convert.ToUInt64(value), whole.Bits);
            case Real real:
                stream.WriteFloat(Convert.ToDouble(value), real.Type == typeof(float) ? 32u : 64u);
                break;
            case Text:
                stream.WriteString((string)value!);
                break;
            case Numbers numbers:
                WriteCount(stream, ((List<int>)value!).Count);
                ((List<int>)value).ForEach(number => stream.WriteInt(number, numbers.Bits));
                break;
            case Table table:
                WriteCount(stream, ((Dictionary<ushort, long>)value!).Count);
                foreach ((ushort key, long number) in (Dictionary<ushort, long>)value)
                {
                    stream.WriteUint(key, table.KeyBits);
                    stream.WriteInt(number, table.Bits);
                }

                break;
            case Records records:
                WriteCount(stream, ((IList)value!).Count);
                foreach (object element in (IList)value)
                {
                    // The result is dropped, as for the numbers and table entries above, because
                    // Make only gives values in range.
                    Write(stream, records.Element, element);
                }

                break;
            case Nested nested:
                // One bit, set for null, precedes a class. A struct has none, as it cannot be
                // null.
                if (!nested.IsStruct)
                {
                    stream.WriteBool(value is null);
                }

                if (value is null)
                {
                    break;
                }

                return nested.Type.GetFields().Zip(nested.Fields)
                    .All(pair => Write(stream, pair.Second, pair.First.GetValue(value)));
        }

        return true;
    }

    private static void WriteCount(BitStream stream, int count)
    {
        // One bit picks the form and the count follows it: 126 takes 8 bits in all, 127 takes 32.
        stream.WriteBool(count >= 127);
        stream.WriteUint((ulong)count, count >= 127 ? 31u : 7u);
    }

    /// <summary>Reads flat fields as the codec is to: one that fails stays zero, and the next is still read.</summary>
    /// <returns>Whether every read succeeded.</returns>
    private static bool Read(BitStream stream, Shape[] fields, List<object?> values)
    {
        bool complete = true;
        foreach (Shape shape in fields)
        {
            bool read;
            switch (shape)
            {
                case Flag:
                    read = stream.ReadBool(out bool flag);
                    // Added even when the read failed, as in the cases below, so that the list
                    // keeps one entry for each leaf and lines up with Values.
                    values.Add(flag);
                    break;
                case Whole whole when whole.IsSigned:
                    read = stream.ReadInt(whole.Bits, out long signed);
                    values.Add(Narrowed((ulong)signed, whole.Type));
                    break;
                case Whole whole:
                    read = stream.ReadUint(whole.Bits, out ulong unsigned);
                    values.Add(Narrowed(unsigned, whole.Type));
                    break;
                case Real real:
                    read = stream.ReadFloat(real.Type == typeof(float) ? 32u : 64u, out double wide);
                    values.Add(real.Type == typeof(float) ? (object)(float)wide : wide);
                    break;
                case Text:
                    read = stream.ReadString(out string? text);
                    values.Add(text);
                    break;
                case Nested nested:
                    // The values of the struct join the same list in their place. No null bit is
                    // read, so this suits structs only, not classes.
                    read = Read(stream, nested.Fields, values);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(fields));
            }

            complete &= read;
        }

        return complete;
    }

    // As the codec narrows: a width beyond the type's keeps the lowest bits.
    private static object Narrowed(ulong pattern, Type type) => type.Name switch
    {
        nameof(SByte) => (sbyte)pattern,
        nameof(Byte) => (byte)pattern,
        nameof(Int16) => (short)pattern,
        nameof(UInt16) => (ushort)pattern,
        nameof(Int32) => (int)pattern,
        nameof(UInt32) => (uint)pattern,
        nameof(Int64) => (long)pattern,
        _ => pattern,
    };

    /// <summary>The values of flat fields in field order, those of structs in their place.</summary>
    private static List<object?> Values(Shape[] fields, object record)
    {
        var values = new List<object?>();
        foreach ((FieldInfo field, Shape shape) in record.GetType().GetFields().Zip(fields))
        {
            object? value = field.GetValue(record);
            if (shape is Nested nested)
            {
                values.AddRange(Values(nested.Fields, value!));
            }
            else
            {
                values.Add(value);
            }
        }

        return values;
    }

    private static BitStream Filler(int bits, int seed)
    {
        var stream = new BitStream(0);
        var random = new System.Random(~seed);
        // Writes pieces of at most 64 bits: 100 gives 64 and then 36, and 0 leaves the stream
        // empty.
        for (int left = bits; left > 0; left -= Math.Min(left, 64))
        {
            int width = Math.Min(left, 64);
            // The mask keeps each piece within its width, since the stream refuses larger values.
            // The width is at least 1 inside the loop, so the shift stays below 64; for a width of
            // 36 it is 28.
            stream.WriteUint((ulong)random.NextInt64() & (ulong.MaxValue >> (64 - width)), (uint)width);
        }

        return stream;
    }

    private abstract record Shape
    {
        public abstract Type Type { get; }
    }

    private sealed record Flag : Shape
    {
        public override Type Type => typeof(bool);
    }

    /// <summary>An integer; its values keep within the width, and within the signed range of a signed width.</summary>
    private sealed record Whole(Type Integer, uint Bits) : Shape
    {
        public override Type Type => Integer;

        public bool IsSigned => Integer == typeof(sbyte) || Integer == typeof(short) || Integer == typeof(int)
            || Integer == typeof(long);

        /// <summary>Whether a value of the type can lie beyond what the stream takes in the width.</summary>
        public bool HasRoomBeyond => Bits + (IsSigned ? 2 : 1) <= 8 * Marshal.SizeOf(Integer);

        public static Shape Of(int type, int bits) => Of(Integers[type], bits);

        public static Whole Of(Type type, int bits)
        {
            // A signed integer gets at least 2 bits, so a drawn width of 1 becomes 2; an unsigned
            // one may keep 1.
            bool signed = type == typeof(sbyte) || type == typeof(short) || type == typeof(int) || type == typeof(long);
            return new Whole(type, (uint)Math.Max(bits, signed ? 2 : 1));
        }

        public object Make(System.Random random)
        {
            // A width larger than the type is cut to the type's own: a byte given 40 bits varies
            // only 8.
            int used = Math.Min((int)Bits, 8 * Marshal.SizeOf(Integer));
            // A quarter are all ones, the largest unsigned value or −1. A quarter are the lowest
            // value: 5 signed bits give 10000, which is −16. The rest are random; NextInt64 is
            // never negative, so the shifted Next supplies the top bit. The mask applies to each
            // arm.
            ulong pattern = random.Next(4) switch
            {
                0 => ulong.MaxValue,
                1 => IsSigned ? 1UL << (used - 1) : 0,
                _ => (ulong)random.NextInt64() ^ ((ulong)random.Next() << 63),
            } & (ulong.MaxValue >> (64 - used));
            if (!IsSigned)
            {
                return Convert.ChangeType(pattern, Integer);
            }

            // Sign-extended from the bits used, so that the value keeps within both ranges.
            long value = (long)(pattern << (64 - used)) >> (64 - used);
            // ChangeType throws on overflow, so the sign matters: eight ones arrive as −1, which
            // sbyte takes, and not as 255.
            return Convert.ChangeType(value, Integer);
        }

        /// <summary>
        /// A value at an edge of what the stream takes in a width narrower than the type, which must leave room for
        /// one beyond: unsigned below 2^bits, signed from −2^bits to 2^bits − 1. Half of them are just beyond.
        /// </summary>
        public object Beyond(System.Random random)
        {
            // HasRoomBeyond must hold. An sbyte qualifies up to 6 bits, as 64 and −65 still fit
            // it, and a byte up to 7. At 63 bits, possible only for ulong, the shift gives
            // long.MinValue, which as ulong is still 2^63.
            long edge = 1L << (int)Bits;
            // For 6 bits, a signed type gets 64, 63, −64 or −65, of which the first and last are
            // refused. An unsigned type gets 64, 63 or, twice as often, its largest value.
            ulong value = (IsSigned, random.Next(4)) switch
            {
                (_, 0) => (ulong)edge,
                (_, 1) => (ulong)(edge - 1),
                (true, 2) => (ulong)-edge,
                (true, _) => (ulong)(-edge - 1),
                (false, _) => ulong.MaxValue,
            };
            return Narrowed(value, Integer);
        }
    }

    private sealed record Real(Type Single) : Shape
    {
        public override Type Type => Single;
    }

    private sealed record Text : Shape
    {
        public override Type Type => typeof(string);
    }

    /// <summary>A list of int, each in <paramref name="Bits"/>.</summary>
    private sealed record Numbers(uint Bits) : Shape
    {
        public override Type Type => typeof(List<int>);
    }

    /// <summary>Ushort keys in <paramref name="KeyBits"/> to long values in <paramref name="Bits"/>.</summary>
    private sealed record Table(uint KeyBits, uint Bits) : Shape
    {
        public override Type Type => typeof(Dictionary<ushort, long>);
    }

    private sealed record Records(Nested Element) : Shape
    {
        public override Type Type => typeof(List<>).MakeGenericType(Element.Type);
    }

    /// <summary>A class or a struct of its own type, made on first use.</summary>
    private sealed record Nested(Shape[] Fields, bool IsStruct) : Shape
    {
        /// <summary>
        /// Kept so that one shape means one type; a second Define would make another type, whose
        /// fields could not read records of the first. It is set without a lock, so the threads
        /// test makes its record, and with it the type, before starting any thread.
        /// </summary>
        private Type? _type;

        public override Type Type => _type ??= Define();

        private Type Define()
        {
            string name = $"Shape{Interlocked.Increment(ref _typeCount)}";
            TypeBuilder type = IsStruct
                ? Types.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(ValueType))
                : Types.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class);
            if (!IsStruct)
            {
                type.DefineDefaultConstructor(MethodAttributes.Public);
            }

            for (int i = 0; i < Fields.Length; i++)
            {
                // Asking for the field's type makes a nested type first, so it is complete before
                // the outer one is created. Fields are declared in index order, which the Zip
                // calls rely on.
                FieldBuilder field = type.DefineField($"F{i}", Fields[i].Type, FieldAttributes.Public);
                (uint bits, uint keyBits) = Fields[i] switch
                {
                    Whole whole => (whole.Bits, 0u),
                    Numbers numbers => (numbers.Bits, 0u),
                    Table table => (table.Bits, table.KeyBits),
                    _ => (0u, 0u),
                };
                if (bits > 0)
                {
                    field.SetCustomAttribute(new CustomAttributeBuilder(
                        typeof(BitsAttribute).GetConstructor([typeof(uint)])!, [bits]));
                }

                if (keyBits > 0)
                {
                    field.SetCustomAttribute(new CustomAttributeBuilder(
                        typeof(BitsKeyAttribute).GetConstructor([typeof(uint)])!, [keyBits]));
                }
            }

            return type.CreateType();
        }
    }
}
