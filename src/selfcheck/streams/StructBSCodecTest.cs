/*
 * Encodes values with StructBSCodec into one BitStream, decodes them and compares, over plain
 * types, collections, and classes or structs whose fields carry Bits widths. SetUp registers the
 * three nested types with the codec before the groups run. The groups go through RoundTrip, which
 * decodes to a new value, or RoundTripInto, which decodes to a given target. Both call Encode,
 * which resets the shared stream first, so the groups do not depend on one another.
 */
using Tickroom.Core;

namespace Tickroom.SelfCheck;

/// <summary>Checks the record codec on a bit stream.</summary>
public sealed class StructBSCodecTest() : ConsoleSuite("StructBSCodec")
{
    private readonly BitStream bs = new(32);

    protected override (string, Action)[] Groups =>
    [
        ("BasicTypesTests", BasicTypesTests),
        ("CollectionTypesTests", CollectionTypesTests),
        ("ComplexTypesTests", ComplexTypesTests),
        ("BitsAttributeTests", BitsAttributeTests),
        ("EdgeCasesTests", EdgeCasesTests),
        ("DecodeFieldToValueTests", DecodeFieldToValueTests),
    ];

    public static int Main() => new StructBSCodecTest().RunAllTests();

    /// <summary>Not among the groups: when it passes, the codec has logged errors.</summary>
    public void RunNullHandlingTests()
    {
        var partial = new TestClass { Id = 42, Name = null, Values = [1, 2, 3], Mapping = null };
        bs.Reset();
        Assert(!StructBSCodec.EncodeField(bs, partial, 0, 0), "Encoding with null field should return false");
        // Drops any bits that the first attempt may have written before it gave up.
        bs.Reset();
        Assert(!StructBSCodec.EncodeField(bs, null, 0, 0), "Encoding null object should return false");
    }

    protected override void SetUp()
    {
        StructBSCodec.RegisterCustomTypeInfo(typeof(TestClass));
        StructBSCodec.RegisterCustomTypeInfo(typeof(TestStruct));
        StructBSCodec.RegisterCustomTypeInfo(typeof(BitsTestClass));
    }

    private static void Assert(bool condition, string message) => Check.That(condition, message);

    /// <summary>
    /// Equals compares lists, arrays and dictionaries by reference, so this suits numbers, bools
    /// and strings; collections go through SequenceEqual or AssertSameEntries.
    /// </summary>
    private static void AssertEqual<T>(string what, T expected, T actual) =>
        Assert(Equals(expected, actual), $"{what} mismatch: {expected} != {actual}");

    /// <summary>
    /// Ignores the order of entries. Equal counts and a hit for each expected key together rule out
    /// extra keys in the actual map.
    /// </summary>
    private static void AssertSameEntries(Dictionary<string, int> expected, Dictionary<string, int> actual)
    {
        Assert(expected.Count == actual.Count, "Dictionary count mismatch");
        foreach ((string key, int value) in expected)
        {
            Assert(actual.TryGetValue(key, out int decoded), $"Dictionary missing key: {key}");
            Assert(value == decoded, $"Dictionary value mismatch for key {key}: {value} != {decoded}");
        }
    }

    /// <summary>
    /// Compares by content, so expected may be a different instance from the one that was encoded.
    /// ComplexTypesTests compares the nested struct itself.
    /// </summary>
    private static void AssertSameClass(TestClass expected, TestClass actual)
    {
        AssertEqual("Complex class Id", expected.Id, actual.Id);
        AssertEqual("Complex class Name", expected.Name, actual.Name);
        Assert(expected.Values.SequenceEqual(actual.Values), "Complex class Values mismatch");
    }

    /// <summary>
    /// Builds a new map on each call, so the map that is encoded and the one compared against are
    /// separate objects.
    /// </summary>
    private static Dictionary<string, int> SampleMap() => new() { ["one"] = 1, ["two"] = 2, ["three"] = 3 };

    private static TestClass SampleClass() => new()
    {
        Id = 42,
        Name = "Test Object",
        Values = [1, 2, 3],
        Mapping = new() { ["x"] = 1, ["y"] = 2 },
        NestedStruct = new TestStruct { X = 10, Y = 20 },
    };

    /// <summary>
    /// Resetting first puts the value at the start of the stream, where the decoder then reads, and
    /// lets GetWritePos afterwards tell the size of this value alone.
    /// </summary>
    private void Encode(string what, object value, uint bits)
    {
        bs.Reset();
        Assert(StructBSCodec.EncodeField(bs, value, bits, 0), $"{what} encoding failed");
    }

    /// <summary>
    /// The cast unboxes, so for a value type the codec must return exactly T: a boxed long would
    /// not unbox to int, and a null would throw. Callers leave bits at 0 for bools, strings,
    /// floating-point values, byte arrays and the types with Bits on their fields.
    /// </summary>
    private T RoundTrip<T>(string what, T value, uint bits = 0)
        where T : notnull
    {
        Encode(what, value, bits);
        return (T)StructBSCodec.DecodeField(bs, typeof(T), bits, 0)!;
    }

    /// <summary>
    /// A value type is boxed on its way into DecodeFieldToValue, so the caller's own variable
    /// cannot change and the result has to come from the return value. For a list, map or class the
    /// callers ignore the return value and look at target, which must be filled in place.
    /// </summary>
    private T RoundTripInto<T>(string what, T value, T target, uint bits = 0)
        where T : notnull
    {
        Encode(what, value, bits);
        return (T)StructBSCodec.DecodeFieldToValue(bs, target, bits, 0)!;
    }

    private void AssertRoundTrip<T>(string what, T value, uint bits = 0)
        where T : notnull => AssertEqual($"{what} decode", value, RoundTrip(what, value, bits));

    private void AssertRoundTripInto<T>(string what, T value, T target, uint bits = 0)
        where T : notnull => AssertEqual($"{what} DecodeFieldToValue", value, RoundTripInto(what, value, target, bits));

    private void BasicTypesTests()
    {
        AssertRoundTrip("Boolean", true);
        AssertRoundTrip("String", "Hello, StructBSCodec!");
        AssertRoundTrip("Int", 12345, 32);
        AssertRoundTrip("UInt", 54321u, 32);

        float single = RoundTrip("Float", 123.456f);
        // Floating-point results are allowed a small error, which AssertRoundTrip, being exact,
        // would not permit.
        Assert(Math.Abs(123.456f - single) < 0.001, $"Float decode mismatch: {123.456f} != {single}");
        double wide = RoundTrip("Double", 123.456789);
        Assert(Math.Abs(123.456789 - wide) < 1e-6, $"Double decode mismatch: {123.456789} != {wide}");

        byte[] bytes = [1, 2, 3, 4, 5];
        Assert(bytes.SequenceEqual(RoundTrip("Byte array", bytes)), "Byte array decode mismatch");
    }

    private void CollectionTypesTests()
    {
        List<int> list = [1, 2, 3, 4, 5];
        Assert(list.SequenceEqual(RoundTrip("List<int>", list, 8)), "List<int> decode mismatch");

        AssertSameEntries(SampleMap(), RoundTrip("Dictionary", SampleMap(), 8));

        List<List<int>> nested = [[1, 2, 3], [4, 5, 6], [7, 8, 9]];
        List<List<int>> decoded = RoundTrip("Nested List", nested, 8);
        Assert(nested.Count == decoded.Count, "Nested List count mismatch");
        // Compares the inner lists one by one, since SequenceEqual on the outer lists would
        // compare them by reference. The count check above keeps decoded[i] in range.
        for (int i = 0; i < nested.Count; i++)
        {
            Assert(nested[i].SequenceEqual(decoded[i]), $"Nested List at index {i} mismatch");
        }
    }

    private void ComplexTypesTests()
    {
        TestClass sample = SampleClass();
        TestClass decoded = RoundTrip("Complex class", sample);
        AssertSameClass(sample, decoded);
        AssertEqual("Complex class NestedStruct.X", sample.NestedStruct.X, decoded.NestedStruct.X);
        AssertEqual("Complex class NestedStruct.Y", sample.NestedStruct.Y, decoded.NestedStruct.Y);

        TestStruct point = RoundTrip("Struct", new TestStruct { X = 100, Y = 200 });
        AssertEqual("Struct X", 100, point.X);
        AssertEqual("Struct Y", 200, point.Y);
    }

    private void BitsAttributeTests()
    {
        // The Bits widths of the three fields add up to 5 + 13 + 32 = 50, so the limit leaves 48
        // bits for anything else the codec writes.
        const uint MostBits = 98;
        // 15 is the largest value that 5 bits hold as a signed number, so SmallInt sits right at
        // its limit.
        var sample = new BitsTestClass { SmallInt = 15, MediumInt = 1000, LargeInt = 100000 };
        BitsTestClass decoded = RoundTrip("BitsAttribute class", sample);
        Assert(bs.GetWritePos() <= MostBits, $"Bits usage higher than expected: {bs.GetWritePos()} > {MostBits}");
        AssertEqual("BitsAttribute SmallInt", sample.SmallInt, decoded.SmallInt);
        AssertEqual("BitsAttribute MediumInt", sample.MediumInt, decoded.MediumInt);
        AssertEqual("BitsAttribute LargeInt", sample.LargeInt, decoded.LargeInt);
    }

    private void EdgeCasesTests()
    {
        // The codec must return a list without elements; a null would throw at Count.
        Assert(RoundTrip("Empty list", new List<int>(), 8).Count == 0, "Empty list should decode to empty list");

        // The elements reach 199, which as a signed number needs 9 bits: 8 bits stop at 127, while
        // 9 go up to 255.
        List<int> large = [.. Enumerable.Range(0, 200)];
        List<int> decoded = RoundTrip("Large list", large, 9);
        AssertEqual("Large list count", large.Count, decoded.Count);
        Assert(large.SequenceEqual(decoded), "Large list elements mismatch");

        // The two ends of the int range need all 32 bits, sign included.
        AssertRoundTrip("Max int", int.MaxValue, 32);
        AssertRoundTrip("Min int", int.MinValue, 32);
    }

    private void DecodeFieldToValueTests()
    {
        // Each target in this group starts out different from the expected value, so a decode that
        // did nothing cannot pass.
        AssertRoundTripInto("Boolean", true, target: false);
        AssertRoundTripInto("Int", 12345, target: 0, 32);
        float single = RoundTripInto("Float", 123.456f, target: 0f);
        Assert(Math.Abs(123.456f - single) < 0.001, $"Float DecodeFieldToValue mismatch: {123.456f} != {single}");
        AssertRoundTripInto("String", "Hello, DecodeFieldToValue!", target: "");

        TestStruct point = RoundTripInto("Struct", new TestStruct { X = 100, Y = 200 }, target: default);
        AssertEqual("Struct X DecodeFieldToValue", 100, point.X);
        AssertEqual("Struct Y DecodeFieldToValue", 200, point.Y);

        List<int> list = [1, 2, 3, 4, 5];
        List<int> filledList = [];
        RoundTripInto("List<int>", list, filledList, 8);
        Assert(list.SequenceEqual(filledList), "List<int> DecodeFieldToValue mismatch");

        Dictionary<string, int> filledMap = [];
        RoundTripInto("Dictionary", SampleMap(), filledMap, 8);
        AssertSameEntries(SampleMap(), filledMap);

        // Name and Mapping start out empty rather than null, and Values is an empty list by its
        // initializer, so the decoder finds an object in each reference field.
        var filledClass = new TestClass { Name = "", Mapping = [] };
        RoundTripInto("Complex class", SampleClass(), filledClass);
        AssertSameClass(SampleClass(), filledClass);
    }

    private struct TestStruct
    {
        [Bits(32)] public int X;
        [Bits(32)] public int Y;
    }

    /// <summary>
    /// Mixes a number, a string, a list, a map and a nested struct, so one round trip covers fields
    /// of each kind. RunNullHandlingTests sets the two nullable fields to null.
    /// </summary>
    private sealed class TestClass
    {
        [Bits(32)] public int Id;
        public string? Name;
        [Bits(32)] public List<int> Values = [];
        public Dictionary<string, float>? Mapping;
        public TestStruct NestedStruct;
    }

    /// <summary>
    /// Gives its three ints different widths; changing one also changes the 50 bits that the limit
    /// in BitsAttributeTests has to cover.
    /// </summary>
    private sealed class BitsTestClass
    {
        [Bits(5)] public int SmallInt;
        [Bits(13)] public int MediumInt;
        [Bits(32)] public int LargeInt;
    }
}
