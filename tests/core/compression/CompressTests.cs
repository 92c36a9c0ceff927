/*
 * Exercises gzip packing and unpacking: known streams, round trips, damaged input and a limit on
 * the output. Both calls signal failure by returning null and logging one error instead of
 * throwing. AssertRefused holds that rule for unpacking, and the tests for broken input go through
 * it.
 */
using System.Text;

namespace Tickroom.Core.Tests;

public sealed class CompressTests : IDisposable
{
    // "hello", as the gzip program writes it.
    private const string Hello = "1F 8B 08 00 00 00 00 00 00 03 CB 48 CD C9 C9 07 00 86 A6 10 36 05 00 00 00";

    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Joined members unpack to their joined contents, and zero bytes after the last member are
    /// skipped as padding.
    /// </summary>
    [Theory]
    [InlineData(Hello, "hello")]
    [InlineData(Hello + Hello, "hellohello")]
    [InlineData(Hello + "00 00", "hello")]
    public void Reads_what_other_writers_produce(string packed, string content) =>
        Assert.Equal(Encoding.ASCII.GetBytes(content), Compress.DecompressDataZlib(Hex.Parse(packed)));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10_000)]
    public void A_stream_reads_back_whole_and_fails_when_cut_anywhere(int length)
    {
        byte[] content = [.. Enumerable.Range(0, length).Select(i => (byte)(i % 7))];
        byte[] packed = Compress.CompressDataZlib(content)!;

        // A gzip header and trailer take 18 bytes and an empty deflate block 2, so even empty
        // content packs to 20. The upper bound shows that the repeating pattern was really
        // compressed.
        Assert.InRange(packed.Length, 20, 200);
        Assert.Equal(content, Compress.DecompressDataZlib(packed));
        // The cuts run from no bytes at all to all but the last one.
        Assert.All(Enumerable.Range(0, packed.Length), cut => AssertRefused(packed[..cut]));
    }

    [Fact]
    public void The_end_is_found_wherever_it_falls_in_the_readers_buffer()
    {
        // Random bytes hardly compress, so the packed size follows the content's and its end moves
        // past 8192 as the length grows. The fixed seed makes runs repeatable.
        byte[] noise = new byte[8300];
        new System.Random(1).NextBytes(noise);

        for (int length = 8100; length < noise.Length; length++)
        {
            byte[] packed = Compress.CompressDataZlib(noise[..length])!;
            Assert.Equal(noise[..length], Compress.DecompressDataZlib(packed));
            AssertRefused(packed[..^1]);
        }
    }

    [Theory]
    [InlineData("78 9C CB 48 CD C9 C9 07 00 06 2C 02 15")] // the zlib container
    [InlineData("1F 8B 08 00 00 00 00 00 00 03 CB 48 CD C9 C9 07 00 87 A6 10 36 05 00 00 00")] // a wrong checksum
    [InlineData(Hello + "1F 8B 08")] // a second member, cut short
    [InlineData("DE AD BE EF")]
    public void Anything_else_is_refused(string packed) => AssertRefused(Hex.Parse(packed));

    [Fact]
    public void Inflating_stops_at_the_bound()
    {
        byte[] bomb = Compress.CompressDataZlib(new byte[20_000_000])!;

        // Packing happens before the measurement. Allocating under 1 MB shows that the 20 MB were
        // not inflated first and measured afterwards.
        long allocated = Allocations.Of(() => Assert.Null(Compress.DecompressDataZlib(bomb, maxLength: 10_000)));
        Assert.InRange(allocated, 0, 1_000_000);

        // The limit is inclusive: the five bytes of "hello" pass at 5 and fail at 4.
        Assert.NotNull(Compress.DecompressDataZlib(Hex.Parse(Hello), maxLength: 5));
        Assert.Null(Compress.DecompressDataZlib(Hex.Parse(Hello), maxLength: 4));
    }

    [Fact]
    public void No_input_is_a_logged_failure()
    {
        Assert.Null(Compress.CompressDataZlib(null));
        Assert.StartsWith("Compression failed: ", Assert.Single(_log.Errors));
        AssertRefused(null);
    }

    private void AssertRefused(byte[]? packed)
    {
        // Drops earlier errors, so that Single counts only those of this call.
        _log.Clear();
        Assert.Null(Compress.DecompressDataZlib(packed));
        Assert.StartsWith("Decompression failed: ", Assert.Single(_log.Errors));
    }
}
