/*
 * Checks how GMessageManagerBase writes and reads single messages, and which log line explains
 * each refusal. The codec is set to the client side, so EncodeMessage uses the C2S registrations
 * and DecodeMessage the S2C ones; Register enters both. The constructor registers ids that work
 * along with ids that have to fail later, and the tests refer to them by number. The Decode helper
 * skips the first bit of a packet, which DecodeMessage expects to have been read already.
 */
using Tickroom.Core;

namespace Tickroom.Network.Tests;

public sealed class MessageCodecTests : IDisposable
{
    private const GMsgHeaderType Shorter = GMsgHeaderType.Shorter;
    private const GMsgHeaderType Longer = GMsgHeaderType.Longer;

    private readonly LogCapture _log = new();
    private readonly GMessageManagerBase _codec = new();

    public MessageCodecTests()
    {
        _codec.SetServerSide(false);
        Register<Word>(5, Shorter, 4);
        // Word takes 4 bytes, so the sizes 3 and 5 given for ids 6 and 7 cannot match it. Ids 64
        // and 2048 are the first too large for the short and the long form.
        Register<Word>(6, Shorter, 3);
        Register<Word>(7, Shorter, 5);
        Register<Word>(64, Shorter, 4);
        Register<Word>(101, Longer);
        Register<Word>(2048, Longer);
        Register<Word>(8, (GMsgHeaderType)9);
        Register<Text>(9, Shorter, 3);
        Register<Text>(2047, Longer);
        Register<Table>(102, Longer);
        // Not registered for S2C, so this codec can send 103 but not read it.
        _codec.RegisterMessageC2S(103, Longer, 0, typeof(Word));
    }

    /// <summary>
    /// In the Text cases Value is null, which is what the body encoder refuses.
    /// </summary>
    public static TheoryData<uint, object, string> Unsendable => new()
    {
        { 1, new Word(), "EncodeMessage message id 1 not registered" },
        { 5, 17, "EncodeMessage message id 5 param System.Int32 type error" },
        { 8, new Word(), "EncodeMessage unknown header type: 9" },
        { 64, new Word(), "EncodeShorterMessage message id 64 is too large" },
        { 6, new Word(), "EncodeShorterMessage shorter message length mismatch: expect 3, actual 4" },
        { 7, new Word(), "EncodeShorterMessage shorter message length mismatch: expect 5, actual 4" },
        { 9, new Text(), "EncodeShorterMessage encode message body error" },
        { 2048, new Word(), "EncodeLongerMessage message id 2048 is too large" },
        { 2047, new Text(), "EncodeLongerMessage encode message body error" },
    };

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(5, "15 01 02 03 04", Shorter)]
    [InlineData(101, "0F 05 04 01 02 03 04", Longer)]
    public void Both_header_forms_are_written_and_read(uint id, string packet, GMsgHeaderType form)
    {
        // The short form holds the id above two low bits: 5 * 4 + 1 = 0x15. The long form splits
        // it: 101 = 3 * 32 + 5, with the 3 in the first byte and the 5 in the second.
        var word = new Word { Value = 0x01020304 };
        Assert.Equal(packet, Hex.Of(_codec.EncodeMessage(id, word)));

        // The two extra bytes must not count in Length.
        GMessage message = Decode(Hex.Parse(packet + "FF FF"))!;
        Assert.Equal(
            (id, word, form, Hex.Parse(packet).Length, false),
            (message.ID, (Word)message.Param!, message.HeaderType, (int)message.Length, message.Compressed));
    }

    /// <summary>
    /// Two bits of the second header byte give the width of the length: 1F, 3F, 5F and 7F announce
    /// one to four bytes.
    /// </summary>
    [Theory]
    [InlineData(255, "FF 1F FF")]
    [InlineData(256, "FF 3F 01 00")]
    [InlineData(65535, "FF 3F FF FF")]
    [InlineData(65536, "FF 5F 01 00 00")]
    [InlineData(1 << 24, "FF 7F 01 00 00 00")]
    public void Header_widens_with_the_body(int bodyBytes, string header)
    {
        // The string is preceded by a three-byte length and each x takes one byte, so 255 body
        // bytes hold 252 letters.
        var text = new Text { Value = new string('x', bodyBytes - 3) };
        byte[] packet = _codec.EncodeMessage(2047, text)!;

        Assert.Equal(header, Hex.Of(packet.AsSpan(..^bodyBytes)));
        GMessage message = Decode(packet)!;
        Assert.Equal((text, packet.Length), ((Text)message.Param!, (int)message.Length));
    }

    [Theory]
    [MemberData(nameof(Unsendable))]
    public void What_cannot_be_sent_is_refused_with_its_reason(uint id, object param, string error)
    {
        Assert.Null(_codec.EncodeMessage(id, param));
        Assert.Equal(error, _log.Errors[^1]);
    }

    /// <summary>
    /// First bytes 19 and 1D are ids 6 and 7, whose registered sizes differ from Word's four bytes.
    /// </summary>
    [Theory]
    [InlineData("0F", "DecodeMessage message id error")]
    [InlineData("0F 07 04 01 02 03 04", "Message ID 103 not found")] // registered for the other direction only
    [InlineData("19 01 02 03 04", "Message 6 length mismatch")]
    [InlineData("1D 01 02 03 04 05", "Message 7 length mismatch")]
    [InlineData("0F 05 05 01 02 03 04 05", "Error decoding message: 101 length mismatch")]
    [InlineData("0F 05 03 01 02 03 04", "Error decoding message: 101 length mismatch")]
    [InlineData("0F 05 00", "Error decoding message: 101 length mismatch")] // not a record of zeros
    [InlineData("0F 06 05 04 01 01 01 02", "DecodeLongerMessage message id 102 decode param error")] // a key twice
    [InlineData("0F 85 02 01 02", "Error decompressing message")]
    public void What_cannot_be_read_is_refused_with_its_reason(string packet, string error)
    {
        Assert.Null(Decode(Hex.Parse(packet)));
        Assert.Equal(error, _log.Errors[^1]);
    }

    /// <summary>
    /// The packet is cut short rather than wrong. In the first case two length bytes are announced
    /// and one is left; in the second, three of four body bytes are there.
    /// </summary>
    [Theory]
    [InlineData("0F 25 00", "unread bytes: 1, lenByte: 2")]
    [InlineData("0F 05 04 01 02 03", "unread bytes: 3, length: 4")]
    [InlineData("0F 65 FF FF FF FF 01", "unread bytes: 1, length: 4294967295")]
    public void An_incomplete_message_is_only_a_warning(string packet, string warning)
    {
        Assert.Null(Decode(Hex.Parse(packet)));
        Assert.Equal(["[Warning]: Read beyond buffer, " + warning], _log.Logs);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_compressed_body_may_be_longer_than_its_record_but_not_shorter_nor_beyond_the_bound()
    {
        // The body inflates to 100 bytes: Word takes the first four, and the other 96 are ignored.
        byte[] packet = Compressed([1, 2, 3, 4, .. new byte[96]]);
        GMessage message = Decode(packet)!;
        Assert.Equal(new Word { Value = 0x01020304 }, message.Param);
        Assert.Equal((packet.Length, true), ((int)message.Length, message.Compressed));

        Assert.Null(Decode(Compressed([1, 2, 3])));

        int bound = GMessageManagerBase.MaxInflatedBytes;
        GMessageManagerBase.MaxInflatedBytes = 99;
        GMessage? tooLarge = Decode(packet);
        // The bound is static and so shared with other users of the codec; it is put back before
        // the assertion that could fail.
        GMessageManagerBase.MaxInflatedBytes = bound;
        Assert.Null(tooLarge);

        static byte[] Compressed(byte[] body)
        {
            byte[] packed = Compress.CompressDataZlib(body)!;
            return [0x0F, 0x85, (byte)packed.Length, .. packed];
        }
    }

    [Fact]
    public void Only_a_struct_replaces_a_registration()
    {
        // Neither an enum nor a class replaces the registration, so 5 is still written in the
        // short form.
        _codec.RegisterMessageC2S(5, Longer, 0, typeof(DayOfWeek));
        _codec.RegisterMessageC2S(5, Longer, 0, typeof(string));
        Assert.Equal("15 00 00 00 00", Hex.Of(_codec.EncodeMessage(5, new Word())));
        Assert.Equal("RegisterMessage 5 Param type must be struct, but got DayOfWeek", _log.Errors[0]);

        _codec.RegisterMessageC2S(5, Longer, 0, typeof(Word));
        byte[] packet = _codec.EncodeMessage(5, new Word())!;
        Assert.Equal("03 05 04 00 00 00 00", Hex.Of(packet));
        // HeaderType reflects the S2C registration, which is still Shorter, although the packet
        // itself has the long form.
        Assert.Equal(Shorter, Decode(packet)!.HeaderType); // the other direction's registration
    }

    private void Register<T>(uint id, GMsgHeaderType form, uint length = 0)
    {
        _codec.RegisterMessageC2S(id, form, length, typeof(T));
        _codec.RegisterMessageS2C(id, form, length, typeof(T));
    }

    private GMessage? Decode(byte[] packet)
    {
        var stream = new BitStream(packet, (uint)packet.Length);
        stream.SkipReadBits(1);
        return _codec.DecodeMessage(stream);
    }

    public struct Word
    {
        [Bits(32)] public uint Value;
    }

    public struct Text
    {
        public string Value;
    }

    public struct Table
    {
        [BitsKey(8), Bits(8)] public Dictionary<byte, byte> Value;
    }
}
