/*
 * Checks the codec's wire format from both sides. The two tables feed the encoding theories:
 * accepted values must give exact bytes and read back equal, refused ones must log their reason.
 * The decoding tests go through Decode, which puts parsed hex into a fresh stream and returns the
 * status. xUnit builds a new instance for each case, so the shared stream and log start out empty.
 */
using Tickroom.Core.Tests.Records;

namespace Tickroom.Core.Tests;

public sealed class StructByteStreamCodecTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly ByteStream _stream = new(0);

    /// <summary>
    /// Numbers are little-endian. For Named, 00 says that the object is not null, 07 00 00 00 is
    /// Id, 03 00 00 00 the length of Name, 61 62 63 its letters, and 02 00 00 00 the count of the
    /// two ints that follow. Point has no such leading byte.
    /// </summary>
    public static TheoryData<object, string> Layouts => new()
    {
        {
            new Named { Id = 7, Name = "abc", Items = [1, 2] },
            "00 07 00 00 00 03 00 00 00 61 62 63 02 00 00 00 01 00 00 00 02 00 00 00"
        },
        { new Point { X = 1, Y = 2 }, "01 00 02 00" },
        { new TaggedPing(2) { Tag = 1, Time = 3 }, "00 01 02 03 00 00 00" },
        { new Dictionary<byte, bool> { [5] = true, [4] = false }, "02 00 00 00 05 01 04 00" },
        { new byte[] { 9 }, "01 00 00 00 09" },
        { '\0', "" },
    };

    /// <summary>
    /// The null sits at three depths: the value itself, a member and a list element.
    /// </summary>
    public static TheoryData<object?, string> Refusals => new()
    {
        { null, "EncodeField value is null" },
        { new Named { Name = null }, "EncodeField value is null" },
        { new List<string?> { null }, "EncodeField value is null" },
        { Colour.Red, "Type Colour not supported" },
        { new int[1], "Type Int32[] not supported" },
    };

    public void Dispose() => _log.Dispose();

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Values_have_a_fixed_layout(object value, string bytes)
    {
        Assert.True(StructByteStreamCodec.EncodeField(_stream, value));

        Assert.Equal(bytes, Hex.Of(_stream.GetBuffer()));
        Assert.Equivalent(value, StructByteStreamCodec.DecodeField(_stream, value.GetType()), strict: true);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_would_not_read_back_is_refused(object? value, string error)
    {
        Assert.False(StructByteStreamCodec.EncodeField(_stream, value));
        // Exactly one line is logged, so a failure deep inside must not be reported again by the
        // value around it.
        Assert.Equal([error], _log.Errors);
    }

    /// <summary>
    /// Incomplete stands for bytes that run out, Invalid for input that more bytes would not mend.
    /// In the last row the count is 2 and the bytes 01 01 are both keys, since a char takes up no
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("", typeof(Named), DecodeStatus.Incomplete, "Named isNull error")]
    [InlineData("01", typeof(ushort), DecodeStatus.Incomplete, "UInt16 ushort error")]
    [InlineData("01", typeof(Colour), DecodeStatus.Invalid, "Colour not supported")]
    [InlineData("02 00 00 00 01 00 00 00", typeof(List<int>), DecodeStatus.Incomplete, "List`1 list count error")]
    [InlineData("FF FF FF 7F", typeof(List<Nothing>), DecodeStatus.Invalid, "List`1 list count error")]
    [InlineData("02 00 00 00 01 01", typeof(Dictionary<bool, char>),
        DecodeStatus.Invalid, "Dictionary`2 has a repeated key")]
    public void Failed_value_is_null_and_says_why(string input, Type type, DecodeStatus expected, string error)
    {
        Assert.Null(Decode(input, type, out DecodeStatus status));

        Assert.Equal(expected, status);
        Assert.Equal(["DecodeField type " + error], _log.Errors);
    }

    /// <summary>
    /// A leading 01 marks a null object, and FF FF FF FF is a count of -1, which reads as an empty
    /// list.
    /// </summary>
    [Fact]
    public void No_record_and_a_negative_count_are_no_failures()
    {
        Assert.Null(Decode("01", typeof(Named), out _));
        Assert.Equal(new List<int>(), Decode("FF FF FF FF", typeof(List<int>), out _));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// After the marker and Id, one byte is left. It is too short for the length of Name, so Name
    /// keeps its preset text. The failed read must not consume that byte, because Alive then reads
    /// it as true, and this later success must not clear the Incomplete status.
    /// </summary>
    [Fact]
    public void Failed_field_is_left_alone_and_the_next_is_still_read()
    {
        var player = (Player?)Decode("00 07 00 00 00 01", typeof(Player), out DecodeStatus status);

        Assert.Equal((DecodeStatus.Incomplete, 7, "unnamed", true), (status, player!.Id, player.Name, player.Alive));
    }

    private static object? Decode(string hex, Type type, out DecodeStatus status) =>
        StructByteStreamCodec.DecodeField(new ByteStream(Hex.Parse(hex)), type, out status);

    private sealed class Named
    {
        public int Id;
        public string? Name;
        public List<int> Items = [];
    }
}
